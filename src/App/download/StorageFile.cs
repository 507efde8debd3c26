namespace Download;

/// <summary>
/// What a storage job knows of one file beyond its address: the version the catalogue names (null: any
/// file already there will do) and a check a fresh copy must pass before it replaces the kept one.
/// </summary>
/// <param name="Version">Recorded beside the file once it is in place; a kept file at another version is fetched again.</param>
/// <param name="Check">Worker side: given the complete download, returns why it is unfit, or null to keep it.</param>
public sealed record StorageFile(string? Version, Func<string, string?>? Check = null);
