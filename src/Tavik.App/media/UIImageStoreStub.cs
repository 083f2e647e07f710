using Tavik.Engine.UI;

// A temporary stand-in for the image store, which is being written beside this: the profile is
// built against its API and this file goes when the store arrives. Every load reports no picture.

public sealed class UIImageStore
{
    public void LoadTexture(string storageURLOfHTTPAssetURI, Action<bool, Texture?> textureLoadedAction, int width = -1, int height = -1, TaskScheduler? scheduler = null) =>
        textureLoadedAction(false, null);
}

public static class UIImageStoreStubAccess
{
    private static readonly UIImageStore Store = new();

    extension(TavikApplication application)
    {
        public UIImageStore? currentImageStore => Store;
    }
}
