using System;

namespace Muster.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>
/// A text label drawn in its element's rectangle, in <see cref="Graphic.color"/>. Labels do not
/// take pointer hits unless <see cref="Graphic.raycastTarget"/> is set, so a label over a button
/// leaves the press to the button.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] private string _text = "";

    /// <summary>Letter height in canvas units.</summary>
    public int fontSize = 24;

    public TextAnchor alignment = TextAnchor.MiddleCenter;

    public bool bold;

    public Text()
    {
        raycastTarget = false;
    }

    /// <summary>The words shown; null reads back as "".</summary>
    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    protected internal override void OnAfterLoad()
    {
        _text ??= "";
        if (fontSize < 1) throw new ContentException($"Text on \"{ObjectPath.Of(this)}\", field \"{nameof(fontSize)}\": {fontSize} must be 1 or more.");
    }
}
