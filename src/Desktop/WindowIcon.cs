using Dischetto.Engine;
using Dischetto.Game.Art;
using Raylib_cs;

namespace Dischetto.Desktop;

/// <summary>The window's icon: painted off the main thread while the window opens, set once the first frame is out.</summary>
internal sealed unsafe class WindowIcon
{
    private static readonly int[] WindowIconSizes = [16, 32, 48, 64, 128];
    private Task<Texture[]>? _icons;

    /// <summary>Painted and not yet set.</summary>
    public bool Pending => _icons is not null;

    public void BeginPaint() => _icons = Task.Run(static () => Array.ConvertAll(WindowIconSizes, IconArt.Paint));

    /// <summary>Sets the icon once it is painted (it is tried each frame until then).</summary>
    public void SetWhenReady()
    {
        if (_icons is null || !_icons.IsCompleted) return;
        var task = _icons;
        _icons = null;
        if (!task.IsCompletedSuccessfully)
        {
            Log.Warning($"the window icon could not be painted: {task.Exception?.GetBaseException().Message}");
            return;
        }
        var textures = task.Result;
        var handles = new System.Runtime.InteropServices.GCHandle[textures.Length];
        var images = new Image[textures.Length];
        try
        {
            for (int i = 0; i < textures.Length; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(textures[i].Pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = textures[i].Width,
                    Height = textures[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // the window system copies the pixels
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var h in handles) if (h.IsAllocated) h.Free();
        }
    }
}
