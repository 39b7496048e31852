namespace V3D.Client;

/// <summary>Settings of the player and the client, kept in "user.vdb" (table ClientInfo).</summary>
public sealed class UserRecord : RecordStore<UserRecord>
{
    public UserRecord() : base("user.vdb", "ClientInfo", "ClientKey") { }
}
