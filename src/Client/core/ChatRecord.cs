namespace V3D.Client;

/// <summary>The scripts' chat records, kept in "chat.vdb" (table ChatInfo).</summary>
public sealed class ChatRecord : RecordStore<ChatRecord>
{
    public ChatRecord() : base("chat.vdb", "ChatInfo", "ChatKey") { }
}
