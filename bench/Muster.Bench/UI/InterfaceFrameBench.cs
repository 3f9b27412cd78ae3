using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Muster.Engine;

namespace Muster.Bench.UI;

/// <summary>
/// The input step and the interface's layout and pointer events on a screen of 241 elements
/// (a full-screen drag area, 12 panels of 20 buttons with images and labels), with a pointer held
/// down and circling over it, as a player steering with the on-screen stick does.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class InterfaceFrameBench
{
    private sealed class CirclingPointer : IInputSource
    {
        private float _angle;

        public void Poll(InputFrame state)
        {
            _angle += 0.05f;
            state.mouseButtons[0] = true;
            state.mousePosition = new Vector2(270f + 150f * MathF.Cos(_angle), 480f + 150f * MathF.Sin(_angle));
        }
    }

    private sealed class DragSink : Behaviour, IDragHandler, IPointerDownHandler
    {
        public Vector2 last;

        public void OnPointerDown(PointerEventData eventData) => last = eventData.position;

        public void OnDrag(PointerEventData eventData) => last = eventData.position;
    }

    private World _world = null!;
    private EventSystem _events = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ClearSinks();
        _world = new World();
        _world.GetService<InputService>().source = new CirclingPointer();
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        // The buttons sit behind the drag area, so the press lands on the area and every frame drags.
        for (int p = 0; p < 12; p++)
        {
            RectTransform panel = Element("Panel" + p, canvasGo.transform, new Vector2((p % 3 - 1) * 170f, (p / 3 - 1.5f) * 230f), new Vector2(160, 220));
            panel.anchorMin = new Vector2(0.5f, 0.5f);
            for (int b = 0; b < 20; b++)
            {
                RectTransform item = Element("Button" + b, panel.transform, new Vector2(0, -10f * b), new Vector2(150, 10));
                item.anchorMin = new Vector2(0f, 1f);
                item.anchorMax = new Vector2(1f, 1f);
                item.gameObject.AddComponent<Image>();
                item.gameObject.AddComponent<Button>();
                RectTransform label = Element("Label", item.transform, Vector2.Zero, Vector2.Zero);
                label.anchorMin = Vector2.Zero;
                label.anchorMax = Vector2.One;
                label.gameObject.AddComponent<Text>().text = "Row";
            }
        }
        RectTransform area = Element("DragArea", canvasGo.transform, Vector2.Zero, Vector2.Zero);
        area.anchorMin = Vector2.Zero;
        area.anchorMax = Vector2.One;
        area.gameObject.AddComponent<Image>();
        area.gameObject.AddComponent<DragSink>();
        _events = EventSystem.current;
        for (int i = 0; i < 100; i++) _world.Step(0.016f);
    }

    private static RectTransform Element(string name, Transform parent, Vector2 anchored, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = anchored;
        return rt;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>One frame: input step, layout, drag event, late layout.</summary>
    [Benchmark]
    public void Frame() => _world.Step(0.016f);

    /// <summary>A hit test that finds nothing, so it visits all 481 graphics: the worst case.</summary>
    [Benchmark]
    public Graphic? RaycastMiss() => _events.Raycast(new Vector2(-10f, -10f));
}
