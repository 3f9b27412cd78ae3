using System;
using System.Collections.Generic;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// Sends pointer presses, drags and releases to interface elements, in the input step of the
/// frame right after <see cref="InputService"/> has read the devices (so handlers run before any
/// <c>Update</c> of that frame). Also lays the canvases out: in the input step and again after
/// late update, so the renderer and the next frame see every rectangle where it belongs.
/// <para>Rules:</para>
/// <list type="bullet">
/// <item>Pointers: the three mouse buttons (ids -1, -2, -3), or every finger (its finger id) while
/// any finger is on the screen; the mouse is left alone then.</item>
/// <item>A press hits the top-most <see cref="Graphic"/> with <see cref="Graphic.raycastTarget"/>
/// under the pointer (see <see cref="Canvas"/> for the order). From that graphic's object up
/// through its parents, the first object with a press, release or click handler takes the press,
/// and the first with a drag handler takes the drag. A <see cref="Button"/> that is not
/// interactable stops the search: nothing takes the press.</item>
/// <item>Press: <see cref="IPointerDownHandler"/> on the object that took it. Moving past
/// <see cref="pixelDragThreshold"/> from the press point: <see cref="IBeginDragHandler"/>, then
/// <see cref="IDragHandler"/> every frame the pointer moves. Release: <see cref="IPointerUpHandler"/>
/// on the object that took the press wherever the pointer is, <see cref="IPointerClickHandler"/>
/// if the release is over that same object, then <see cref="IEndDragHandler"/> on the dragged one.
/// A cancelled finger is released without a click.</item>
/// <item>Every component of the receiving object that has the handler gets the call. A handler
/// that throws is reported through <see cref="World.exceptionHandler"/> and the frame goes on.</item>
/// <item>A press of the primary pointer (left button or first finger) over no interface graphic
/// goes to the scene: <see cref="colliderPicker"/> names the object under it, and each of that
/// object's behaviours that overrides <c>OnMouseDown</c> gets it.</item>
/// </list>
/// </summary>
public sealed class EventSystem : WorldService
{
    private const int MAX_POINTERS = 16;

    private enum Call
    {
        Down,
        Up,
        Click,
        BeginDrag,
        Drag,
        EndDrag,
    }

    private enum Role
    {
        Press,
        Drag,
    }

    private sealed class PointerState
    {
        public readonly PointerEventData data = new();
        public bool inUse;
        public bool pressed;
        public bool hasPosition;
        public int seenFrame;
        public GameObject? pressTarget;
        public GameObject? dragTarget;
    }

    /// <summary>A physics ray cast from the main camera through the screen point; the nearest collider's object, or null.</summary>
    internal static readonly Func<Vector3, GameObject?> defaultColliderPicker = static screenPoint =>
    {
        Camera? cam = Camera.main;
        if (cam == null) return null;
        return Physics.Raycast(cam.ScreenPointToRay(screenPoint), out RaycastHit hit, cam.farClipPlane) ? hit.collider.gameObject : null;
    };

    /// <summary>
    /// Finds the scene object under a screen point (pixels, origin bottom left) for pointer-down on
    /// colliders: by default a physics ray cast through the main camera
    /// (<c>Camera.main.ScreenPointToRay</c>); tests may replace it.
    /// Declared after <see cref="defaultColliderPicker"/>: static fields are set in the order they
    /// are written, and before it this one would start as null and no collider would ever be pressed.
    /// </summary>
    internal static Func<Vector3, GameObject?>? colliderPicker = defaultColliderPicker;

    private readonly List<Canvas> _canvases = new(8);
    private readonly PointerState?[] _pointers = new PointerState?[MAX_POINTERS];
    private InputService? _input;
    private int _serial;
    private int _overFrame = -1;
    private Vector2 _overPosition;
    private bool _overValue;

    /// <summary>Runs in the input step right after <see cref="InputService"/>.</summary>
    public override int Order => -100;

    /// <summary>The event system of the current world (created with the input service on first use).</summary>
    public static EventSystem current
    {
        get
        {
            // The input service must exist first so it sorts, and runs, before this one.
            _ = PerWorld<InputService>.Get();
            return PerWorld<EventSystem>.Get();
        }
    }

    /// <summary>Pixels a pressed pointer must move from the press point before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    private InputService InputState => _input ??= world.GetService<InputService>();

    // ------------------------------------------------------------------ the frame

    /// <summary>The top-most raycast-target graphic under the mouse this frame (null while fingers are down or no mouse is present).</summary>
    public Graphic? hovered { get; private set; }

    public override void OnInput()
    {
        Layout();
        InputService input = InputState;
        int frame = world.FrameCount;
        hovered = input.touchCount == 0 && input.frame.mousePresent ? Raycast(input.mousePosition) : null;
        if (input.touchCount > 0)
        {
            for (int i = 0; i < input.touchCount; i++)
            {
                Touch t = input.touches[i];
                PointerState? p = GetPointer(t.fingerId);
                if (p is null) continue;
                bool ended = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
                Process(p, frame, t.position, t.phase == TouchPhase.Began, ended, t.phase == TouchPhase.Canceled, PointerEventData.InputButton.Left, i == 0);
                if (ended) p.inUse = false;
            }
        }
        else
        {
            for (int b = 0; b < InputFrame.MOUSE_BUTTONS; b++)
            {
                PointerState? p = GetPointer(-1 - b);
                if (p is null) continue;
                Process(p, frame, input.mousePosition, input.mouseDown[b], input.mouseUp[b], false, (PointerEventData.InputButton)b, b == 0);
            }
        }
        // Pointers that went away without a release (the mouse while fingers are down, say) let go
        // of their press without a click.
        for (int i = 0; i < MAX_POINTERS; i++)
        {
            PointerState? p = _pointers[i];
            if (p is null || !p.inUse || p.seenFrame == frame) continue;
            if (p.pressed) Release(p, true);
            p.inUse = false;
        }
    }

    public override void OnLateUpdate() => Layout();

    public override void OnSceneUnloading()
    {
        // The pressed elements are about to go; the press ends with them.
        for (int i = 0; i < MAX_POINTERS; i++)
        {
            PointerState? p = _pointers[i];
            if (p is null) continue;
            Reset(p);
        }
    }

    public override void OnWorldClosed() => _canvases.Clear();

    private void Process(PointerState p, int frame, Vector2 position, bool down, bool up, bool canceled, PointerEventData.InputButton button, bool primary)
    {
        PointerEventData d = p.data;
        p.seenFrame = frame;
        d.delta = p.hasPosition ? position - d.position : Vector2.Zero;
        d.position = position;
        d.button = button;
        p.hasPosition = true;
        if (down)
        {
            if (p.pressed) Release(p, true);
            Press(p, primary);
        }
        if (p.pressed && p.dragTarget is not null && d.delta != Vector2.Zero)
        {
            if (!d.dragging)
            {
                float threshold = pixelDragThreshold;
                if ((position - d.pressPosition).LengthSquared() >= threshold * threshold)
                {
                    d.dragging = true;
                    Send(p.dragTarget, Call.BeginDrag, d);
                }
            }
            if (d.dragging && p.dragTarget is not null) Send(p.dragTarget, Call.Drag, d);
        }
        if (up && p.pressed) Release(p, canceled);
    }

    private void Press(PointerState p, bool primary)
    {
        PointerEventData d = p.data;
        Graphic? hit = Raycast(d.position);
        GameObject? hitObject = hit is null ? null : hit.gameObject;
        d.pressPosition = d.position;
        d.dragging = false;
        d.pointerCurrentRaycast = hitObject;
        p.pressed = true;
        p.pressTarget = FindTarget(hitObject, Role.Press);
        p.dragTarget = FindTarget(hitObject, Role.Drag);
        d.pointerPress = p.pressTarget;
        d.pointerDrag = p.dragTarget;
        if (p.pressTarget is not null) Send(p.pressTarget, Call.Down, d);
        if (hitObject is null && primary) MouseDownOnScene(d.position);
    }

    private void Release(PointerState p, bool canceled)
    {
        PointerEventData d = p.data;
        Graphic? hit = Raycast(d.position);
        GameObject? hitObject = hit is null ? null : hit.gameObject;
        d.pointerCurrentRaycast = hitObject;
        GameObject? press = p.pressTarget;
        if (press is not null)
        {
            Send(press, Call.Up, d);
            if (!canceled && ReferenceEquals(FindTarget(hitObject, Role.Press), press)) Send(press, Call.Click, d);
        }
        if (d.dragging && p.dragTarget is not null) Send(p.dragTarget, Call.EndDrag, d);
        Reset(p);
    }

    private static void Reset(PointerState p)
    {
        PointerEventData d = p.data;
        p.pressed = false;
        p.pressTarget = null;
        p.dragTarget = null;
        d.pointerPress = null;
        d.pointerDrag = null;
        d.dragging = false;
    }

    private PointerState? GetPointer(int id)
    {
        int free = -1;
        for (int i = 0; i < MAX_POINTERS; i++)
        {
            PointerState? p = _pointers[i];
            if (p is not null && p.inUse && p.data.pointerId == id) return p;
            if (free < 0 && (p is null || !p.inUse)) free = i;
        }
        if (free < 0) return null;
        // Slots are made once and reused, so pointers coming and going allocate nothing.
        PointerState s = _pointers[free] ??= new PointerState();
        Reset(s);
        s.inUse = true;
        s.hasPosition = false;
        s.data.pointerId = id;
        s.data.delta = Vector2.Zero;
        return s;
    }

    /// <summary>From <paramref name="from"/> up through its parents, the first object with a handler for <paramref name="role"/>.</summary>
    private static GameObject? FindTarget(GameObject? from, Role role)
    {
        for (Transform? t = from is null ? null : from.transform; t is not null; t = t.parent)
        {
            GameObject go = t.gameObject;
            List<Component> comps = go.components;
            bool has = false;
            for (int i = 0; i < comps.Count; i++)
            {
                Component c = comps[i];
                if (c.isDestroyed) continue;
                if (c is Button b && !b.IsInteractable()) return null;
                if (!IsLive(c)) continue;
                has |= role == Role.Press
                    ? c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler
                    : c is IDragHandler or IBeginDragHandler or IEndDragHandler;
            }
            if (has) return go;
        }
        return null;
    }

    private static bool IsLive(Component c) => !c.isDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    private void Send(GameObject target, Call call, PointerEventData d)
    {
        if (target.isDestroyed) return;
        List<Component> comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!IsLive(c)) continue;
            try
            {
                switch (call)
                {
                    case Call.Down:
                        if (c is IPointerDownHandler down) down.OnPointerDown(d);
                        break;
                    case Call.Up:
                        if (c is IPointerUpHandler up) up.OnPointerUp(d);
                        break;
                    case Call.Click:
                        if (c is IPointerClickHandler click) click.OnPointerClick(d);
                        break;
                    case Call.BeginDrag:
                        if (c is IBeginDragHandler begin) begin.OnBeginDrag(d);
                        break;
                    case Call.Drag:
                        if (c is IDragHandler drag) drag.OnDrag(d);
                        break;
                    case Call.EndDrag:
                        if (c is IEndDragHandler end) end.OnEndDrag(d);
                        break;
                }
            }
            catch (Exception e)
            {
                world.exceptionHandler(e);
            }
        }
    }

    private void MouseDownOnScene(Vector2 position)
    {
        Func<Vector3, GameObject?>? picker = colliderPicker;
        if (picker is null) return;
        GameObject? go;
        try
        {
            go = picker(new Vector3(position.X, position.Y, 0f));
        }
        catch (Exception e)
        {
            world.exceptionHandler(e);
            return;
        }
        if (go is null || !go.activeInHierarchy) return;
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.TypeInfo.hasMouseDown || !b.isActiveAndEnabled) continue;
            try
            {
                b.InvokeMouseDown();
            }
            catch (Exception e)
            {
                world.exceptionHandler(e);
            }
        }
    }

    // ------------------------------------------------------------------ hit tests

    /// <summary>The top-most raycast-target graphic under a screen point (pixels, origin bottom left), or null.</summary>
    public Graphic? Raycast(Vector2 screenPosition)
    {
        SortCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            Canvas c = _canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            Camera? cam = c.eventCamera;
            if (c.renderMode == RenderMode.WorldSpace && cam is null) continue;
            RectTransform? parent = c.rectTransform.ParentRect();
            Graphic? g = HitTree(c.transform, screenPosition, cam, parent is not null, parent is null ? default : parent.ComputeSize());
            if (g is not null) return g;
        }
        return null;
    }

    /// <summary>
    /// Children before their parent, later siblings before earlier ones: the reverse of the draw
    /// order. Sizes are handed down the walk so each rectangle is measured once.
    /// </summary>
    private static Graphic? HitTree(Transform t, Vector2 screenPosition, Camera? cam, bool hasParent, Vector2 parentSize)
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchyCached) return null;
        RectTransform? rt = go.GetComponent<RectTransform>();
        Vector2 size = rt is null ? default : rt.SizeWithin(hasParent, parentSize);
        List<Transform> children = t.childList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            Graphic? g = HitTree(children[i], screenPosition, cam, rt is not null, size);
            if (g is not null) return g;
        }
        if (rt is null) return null;
        List<Component> comps = go.components;
        bool tested = false, inside = false;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic g || !g.raycastTarget || !g.isActiveAndEnabled) continue;
            if (!tested)
            {
                tested = true;
                inside = RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPosition, cam, out Vector2 local)
                    && new Rect(-size * rt.EffectivePivot, size).Contains(local);
            }
            if (inside) return g;
        }
        return null;
    }

    /// <summary>True when the mouse pointer, or any finger while fingers are down, is over a raycast-target graphic.</summary>
    public bool IsPointerOverGameObject()
    {
        InputService input = InputState;
        if (input.touchCount > 0)
        {
            for (int i = 0; i < input.touchCount; i++)
            {
                if (Raycast(input.touches[i].position) is not null) return true;
            }
            return false;
        }
        if (!input.frame.mousePresent) return false;
        Vector2 p = input.mousePosition;
        int frame = world.FrameCount;
        if (_overFrame != frame || _overPosition != p)
        {
            _overFrame = frame;
            _overPosition = p;
            _overValue = Raycast(p) is not null;
        }
        return _overValue;
    }

    /// <summary>True when the pointer with this id (-1..-3 the mouse buttons, else a finger id) is over a raycast-target graphic.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        InputService input = InputState;
        if (pointerId is <= -1 and >= -3) return input.frame.mousePresent && Raycast(input.mousePosition) is not null;
        for (int i = 0; i < input.touchCount; i++)
        {
            if (input.touches[i].fingerId == pointerId) return Raycast(input.touches[i].position) is not null;
        }
        return false;
    }

    // ------------------------------------------------------------------ canvases

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.enableSerial = ++_serial;
        _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
    }

    /// <summary>Fills <paramref name="results"/> with the enabled root canvases, bottom first.</summary>
    public void GetCanvasesInDrawOrder(List<Canvas> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (c.isActiveAndEnabled && c.isRootCanvas) results.Add(c);
        }
    }

    /// <summary>Keeps the list bottom first; the sorting order can change any time, so this runs before each use (an insertion sort over a nearly sorted list).</summary>
    private void SortCanvases()
    {
        List<Canvas> list = _canvases;
        for (int i = 1; i < list.Count; i++)
        {
            Canvas c = list[i];
            int j = i - 1;
            while (j >= 0 && Below(c, list[j]))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    private static bool Below(Canvas a, Canvas b)
    {
        // World-space canvases lie under screen-space ones.
        int ka = a.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        int kb = b.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        if (ka != kb) return ka < kb;
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder < b.sortingOrder;
        return a.enableSerial < b.enableSerial;
    }

    private void Layout()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            c.UpdateRect();
            RectTransform rt = c.rectTransform;
            RectTransform? parent = rt.ParentRect();
            if (parent is null) RectTransform.LayoutTree(c.transform, false, default, default);
            else RectTransform.LayoutTree(c.transform, true, parent.ComputeSize(), parent.pivot);
        }
    }
}
