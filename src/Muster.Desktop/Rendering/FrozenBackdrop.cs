using System;
using System.Numerics;
using Muster.Engine;
using Raylib_cs;

namespace Muster.Desktop;

/// <summary>
/// The picture under a shade while the world stands still: taken from the window once, after
/// the world and everything under the shade are drawn, and shown again each frame as one opaque
/// copy (a full-window see-through shade is costly to blend on a software rasteriser, more so
/// with multisampling). It is taken anew when the shade, its colour, the view or the window's
/// size changes, and let go when the world moves again.
/// </summary>
internal sealed class FrozenBackdrop
{
    /// <summary>What the kept picture shows; a different key means it must be taken again.</summary>
    public readonly struct Key : IEquatable<Key>
    {
        public Key(Graphic shade, Engine.Color colour, Matrix4x4 view, int width, int height, bool look)
        {
            this.shade = shade;
            this.colour = colour;
            this.view = view;
            this.width = width;
            this.height = height;
            this.look = look;
        }

        public readonly Graphic shade;
        public readonly Engine.Color colour;
        public readonly Matrix4x4 view;
        public readonly int width;
        public readonly int height;
        public readonly bool look;

        public bool Equals(Key other) => ReferenceEquals(shade, other.shade) && colour.Equals(other.colour) && view.Equals(other.view)
            && width == other.width && height == other.height && look == other.look;

        public override bool Equals(object? obj) => obj is Key k && Equals(k);

        public override int GetHashCode() => HashCode.Combine(shade, width, height);
    }

    private Texture2D _texture;
    private bool _held;
    private Key _key;
    private Key _lastSeen;
    private bool _seen;

    /// <summary>
    /// True when the picture should be taken this frame: the shade and view are as they were last
    /// frame, so they have settled (a shade fading in is not copied at every step of its fade).
    /// </summary>
    public bool Settled(in Key key)
    {
        bool settled = _seen && _lastSeen.Equals(key);
        _lastSeen = key;
        _seen = true;
        return settled;
    }

    /// <summary>True when a picture is kept for <paramref name="key"/>.</summary>
    public bool Shows(in Key key) => _held && _key.Equals(key) && Raylib.GetScreenWidth() == _texture.Width && Raylib.GetScreenHeight() == _texture.Height;

    /// <summary>Takes what the window shows now (everything drawn so far this frame) as the picture for <paramref name="key"/>.</summary>
    public void Capture(in Key key)
    {
        Forget();
        _lastSeen = key;
        _seen = true;
        Raylib_cs.Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Width <= 0 || image.Height <= 0) return;
            _texture = Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        if (_texture.Id == 0) return;
        _held = true;
        _key = key;
    }

    /// <summary>Covers the window with the kept picture, replacing what was there.</summary>
    public void Draw()
    {
        Raylib.DrawTexture(_texture, 0, 0, Raylib_cs.Color.White);
        // Opaque: no blending is needed, and on a software rasteriser it is what costs.
        Rlgl.DisableColorBlend();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Forget()
    {
        _seen = false;
        _lastSeen = default;
        if (!_held) return;
        Raylib.UnloadTexture(_texture);
        _texture = default;
        _held = false;
        _key = default;
    }
}
