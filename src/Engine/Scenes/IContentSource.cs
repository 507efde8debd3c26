namespace Engine.Scenes;

/// <summary>A place scenes and assets are read from: the app's content folder or a loaded content bundle.</summary>
public interface IContentSource
{
    /// <summary>For messages: the folder or bundle name.</summary>
    string Description { get; }

    IEnumerable<string> SceneNames { get; }

    bool TryReadScene(string sceneName, out string json);

    /// <summary>Reads an asset by its path relative to the source, with its extension.</summary>
    bool TryReadAsset(string assetPath, out byte[] bytes);
}
