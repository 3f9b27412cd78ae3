using System;
using System.Globalization;

namespace Muster.Engine;

/// <summary>
/// Marks an object for the off-screen indicator: while the object is outside the screen the
/// renderer draws an arrow at the screen edge pointing to it, in <see cref="color"/>, with
/// <see cref="label"/> beside it; with <see cref="showWhenOnScreen"/> it also draws a box over the
/// object while it is on screen. Only targets enabled on an active object are listed
/// (<see cref="active"/>). Game code may derive from it to supply the label (an army's soldier
/// count); write the label only when it changes, or use <see cref="SetLabel(int)"/>, which
/// allocates nothing for a repeated or small number.
/// </summary>
public class OffscreenIndicatorTarget : Behaviour, IRenderListItem
{
    private const int CACHED_NUMBERS = 1024;
    private static readonly string?[] s_numbers = new string?[CACHED_NUMBERS];

    public Color color = Color.white;

    /// <summary>Draw the on-screen box too, not only the edge arrow.</summary>
    public bool showWhenOnScreen;

    [SerializeField] private string _label = "";

    [NonSerialized] private int _renderListIndex = -1;
    [NonSerialized] private object? _renderListOwner;
    [NonSerialized] private int _labelNumber = int.MinValue;

    int IRenderListItem.renderListIndex
    {
        get => _renderListIndex;
        set => _renderListIndex = value;
    }

    object? IRenderListItem.renderListOwner
    {
        get => _renderListOwner;
        set => _renderListOwner = value;
    }

    /// <summary>Text shown with the marker (for an army, its soldier count); null reads as empty.</summary>
    public string label
    {
        get => _label;
        set
        {
            _label = value ?? "";
            _labelNumber = int.MinValue;
        }
    }

    /// <summary>Shows a whole number as the label; writing the same number again, or one from 0 to 1023, allocates nothing.</summary>
    public void SetLabel(int number)
    {
        if (number == _labelNumber) return;
        _labelNumber = number;
        _label = NumberText(number);
    }

    private static string NumberText(int n)
    {
        if ((uint)n >= CACHED_NUMBERS) return n.ToString(CultureInfo.InvariantCulture);
        return s_numbers[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The targets the renderer marks in the running world, in no set order.</summary>
    public static RenderList<OffscreenIndicatorTarget> active => World.Current.GetService<RenderSystem>().indicatorTargetList;

    // Sealed so a derived marker cannot drop out of the list by forgetting the base call.
    protected sealed override void OnEnable() => World.Current.GetService<RenderSystem>().indicatorTargetList.Add(this);

    protected sealed override void OnDisable() => RenderList<OffscreenIndicatorTarget>.Unlist(this);
}
