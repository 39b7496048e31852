using System.Text;
using System.Text.Json;
using V3D.Client;
using V3D.Native;

namespace V3D.Pack;

/// <summary>
/// config.game: one flat JSON object of scalars, written as ASCII (other characters as \u escapes)
/// and enciphered whole with the deployment's config seed.
/// </summary>
public static class ConfigGamePacker
{
    static uint Seed => DeploymentSettings.GetUInt32(GameConfig.SeedSetting);

    /// <summary>The enciphered file for a JSON text; refuses anything the client would not read whole.</summary>
    public static byte[] Encode(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new PackException("not valid JSON: " + e.Message, e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new PackException("config.game holds one JSON object");
            var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                var seen = new HashSet<string>();
                writer.WriteStartObject();
                foreach (var member in doc.RootElement.EnumerateObject())
                {
                    if (member.Name.Length == 0) throw new PackException("a member has an empty name");
                    if (!seen.Add(member.Name)) throw new PackException($"member \"{member.Name}\" appears twice");
                    if (member.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                        throw new PackException($"member \"{member.Name}\" is not a scalar: config.game is a flat object");
                    member.WriteTo(writer);
                }
                writer.WriteEndObject();
            }
            var bytes = buffer.ToArray();
            GameToolDll.GameTool_EncryptData(bytes, (uint)bytes.Length, Seed);
            return bytes;
        }
    }

    /// <summary>The JSON text of an enciphered file; a wrong seed or damaged file is an error.</summary>
    public static string Decode(byte[] data)
    {
        var bytes = (byte[])data.Clone();
        GameToolDll.GameTool_DecryptData(bytes, (uint)bytes.Length, Seed);
        if (Array.Exists(bytes, b => b > 127))
            throw new PackException("does not decipher to ASCII text: another seed, or not a config.game");
        var text = Encoding.ASCII.GetString(bytes);
        try
        {
            using var doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new PackException("does not decipher to valid JSON: " + e.Message, e);
        }
        return text;
    }

    public static void EncodeFile(string jsonPath, string outPath)
    {
        var text = Encoding.UTF8.GetString(PackFiles.Read(jsonPath));
        byte[] bytes;
        try
        {
            bytes = Encode(text);
        }
        catch (PackException e)
        {
            throw new PackException(jsonPath + ": " + e.Message, e);
        }
        PackFiles.WriteAtomically(outPath, bytes);
    }

    public static string DecodeFile(string path)
    {
        try
        {
            return Decode(PackFiles.Read(path));
        }
        catch (PackException e) when (e.InnerException is not IOException)
        {
            throw new PackException(path + ": " + e.Message, e);
        }
    }
}
