using System.Security.Cryptography;
using System.Text;

namespace V3D.Engine;

/// <summary>
/// The fields of a POST body. Text fields only are sent URL-encoded
/// ("application/x-www-form-urlencoded"); once binary data is added the form is sent as
/// "multipart/form-data".
/// </summary>
public sealed class WebForm
{
    readonly List<Field> _fields = new();
    string? _boundary;

    sealed record Field(string Name, byte[] Data, string? FileName, string? MimeType);

    /// <summary>Adds a text field (sent as UTF-8).</summary>
    public void AddField(string fieldName, string value)
    {
        CheckHeaderText(fieldName, nameof(fieldName));
        ArgumentNullException.ThrowIfNull(value);
        _fields.Add(new Field(fieldName, Encoding.UTF8.GetBytes(value), null, null));
        _boundary = null;
    }

    /// <summary>Adds an integer field as its decimal text.</summary>
    public void AddField(string fieldName, int i) => AddField(fieldName, i.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Adds binary data as a file part named "file.dat" of type "application/octet-stream".</summary>
    public void AddBinaryData(string fieldName, byte[] contents) => AddBinaryData(fieldName, contents, "file.dat", "application/octet-stream");

    /// <summary>Adds binary data as a file part with the given file name and content type.</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string fileName, string mimeType)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        CheckHeaderText(fileName, nameof(fileName));
        CheckHeaderText(mimeType, nameof(mimeType));
        CheckHeaderText(fieldName, nameof(fieldName));
        _fields.Add(new Field(fieldName, (byte[])contents.Clone(), fileName, mimeType));
        _boundary = null;
    }

    /// <summary>Number of fields added.</summary>
    public int FieldCount => _fields.Count;

    bool IsMultipart => _fields.Exists(f => f.FileName != null);

    /// <summary>The content type of <see cref="Data"/>.</summary>
    public string ContentType => IsMultipart ? "multipart/form-data; boundary=\"" + Boundary() + "\"" : "application/x-www-form-urlencoded";

    /// <summary>The encoded body.</summary>
    public byte[] Data => IsMultipart ? Multipart() : UrlEncoded();

    byte[] UrlEncoded()
    {
        var sb = new StringBuilder();
        foreach (var f in _fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(f.Name)).Append('=').Append(Uri.EscapeDataString(Encoding.UTF8.GetString(f.Data)));
        }
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    byte[] Multipart()
    {
        var boundary = Boundary();
        var body = new MemoryStream();
        void Text(string s) { var b = Encoding.UTF8.GetBytes(s); body.Write(b, 0, b.Length); }
        foreach (var f in _fields)
        {
            Text("--" + boundary + "\r\n");
            Text("Content-Disposition: form-data; name=\"" + Quote(f.Name) + "\"");
            if (f.FileName != null) Text("; filename=\"" + Quote(f.FileName) + "\"");
            Text("\r\n");
            Text("Content-Type: " + (f.MimeType ?? "text/plain; charset=utf-8") + "\r\n\r\n");
            body.Write(f.Data, 0, f.Data.Length);
            Text("\r\n");
        }
        Text("--" + boundary + "--\r\n");
        return body.ToArray();
    }

    // A boundary that none of the parts contains.
    string Boundary()
    {
        if (_boundary != null) return _boundary;
        while (true)
        {
            var candidate = "v3dform" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            var needle = Encoding.ASCII.GetBytes(candidate);
            if (!_fields.Exists(f => f.Data.AsSpan().IndexOf(needle) >= 0)) return _boundary = candidate;
        }
    }

    static string Quote(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"");

    // Line breaks in a part header would let a value write headers of its own.
    static void CheckHeaderText(string? s, string name)
    {
        ArgumentNullException.ThrowIfNull(s, name);
        if (s.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0) throw new ArgumentException("WebForm: " + name + " holds a line break", name);
    }
}
