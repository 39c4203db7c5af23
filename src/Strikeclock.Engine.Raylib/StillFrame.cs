using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Strikeclock.Engine.Raylib;

/// <summary>
/// A picture of what stands still on the screen (the scene behind a dialog, with the interface under the dialog's
/// dim), copied from the screen once and shown again in place of drawing it all: a software renderer then shades
/// one layer a frame instead of every shape's and every layer's. Needs GL's copy from the screen, which raylib's
/// library exports on Linux; elsewhere nothing is kept and everything is drawn every frame.
/// </summary>
internal sealed unsafe class StillFrame : IDisposable
{
    private const int GlTexture2D = 0x0DE1, GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800, GlNearest = 0x2600;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void> _copy;
    private static bool _looked;

    private Texture2D _texture;
    private bool _ready;

    /// <summary>A picture is kept, and nothing has changed since it was.</summary>
    public bool Ready => _ready;

    /// <summary>The picture on the screen has changed (or something else was drawn): the kept one is stale.</summary>
    public void Forget() => _ready = false;

    /// <summary>Copies the screen as drawn so far.</summary>
    public void Keep(int width, int height)
    {
        _ready = false;
        if (!_looked) { _copy = Find(); _looked = true; }
        if (_copy == null || width <= 0 || height <= 0) return;
        if (_texture.Id == 0 || _texture.Width != width || _texture.Height != height)
        {
            if (_texture.Id != 0) RL.UnloadTexture(_texture);
            _texture = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            if (_texture.Id == 0) return;
            Rlgl.TextureParameters(_texture.Id, GlTextureMinFilter, GlNearest);
            Rlgl.TextureParameters(_texture.Id, GlTextureMagFilter, GlNearest);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableTexture(_texture.Id);
        _copy(GlTexture2D, 0, 0, 0, 0, 0, width, height);
        Rlgl.DisableTexture();
        _ready = true;
    }

    /// <summary>Draws the kept picture over the whole screen in place of what it shows.</summary>
    public void Show()
    {
        Rlgl.DrawRenderBatchActive();
        // The copy carries the picture's own alpha; it replaces what is on the screen, as drawing it anew would.
        Rlgl.DisableColorBlend();
        // The copy's first row is the bottom of the screen.
        RL.DrawTexturePro(_texture, new Rectangle(0, 0, _texture.Width, -_texture.Height), new Rectangle(0, 0, _texture.Width, _texture.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_texture.Id != 0) RL.UnloadTexture(_texture);
        _texture = default;
        _ready = false;
    }

    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void> Find() =>
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)GlEntryPoints.Find("glad_glCopyTexSubImage2D");
}
