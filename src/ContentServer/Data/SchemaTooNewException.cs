namespace ContentServer.Data;

/// <summary>The database was brought to a schema by a newer server than this one; nothing was changed in it.</summary>
public sealed class SchemaTooNewException : Exception
{
    public SchemaTooNewException(string store, int found, int known)
        : base($"The database ({store}) has schema version {found}, but this server knows versions up to {known}: a newer server has upgraded it. Run a server of that version or newer; this one leaves the database untouched.")
    {
        Found = found;
        Known = known;
    }

    public int Found { get; }

    public int Known { get; }
}
