namespace Corvane.Resources;

/// <summary>The source a loader reads from.</summary>
public enum ResSource
{
    /// <summary>The manager's default source.</summary>
    NotSet = 0,

    /// <summary>An asset-package file.</summary>
    AssetBundle = 1,

    /// <summary>The built-in resource folder, path = the name itself.</summary>
    AssetResourcesRoot = 2,

    /// <summary>The built-in resource folder, path = "res/" + the name.</summary>
    AssetResourcesRes = 3,
}

public enum ResLoaderState
{
    Wait = 0,
    Loading = 1,

    /// <summary>Object present, callbacks not yet delivered.</summary>
    Loaded = 2,

    /// <summary>Callbacks delivered.</summary>
    Success = 3,
    Fail = 4,
    Destroy = 5,
}

/// <summary>Where an asset package is read from.</summary>
public enum FileSource
{
    None = 0,

    /// <summary>The package's own resource folder.</summary>
    DataPath = 1,

    /// <summary>The writable resource folder.</summary>
    PersistentPath = 2,

    /// <summary>The download server.</summary>
    Web = 3,
}
