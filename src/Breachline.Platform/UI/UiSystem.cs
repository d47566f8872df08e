using System.Numerics;
using Breachline.Platform.Cameras;
using Breachline.Platform.Hosting;
using Breachline.Platform.Input;
using Breachline.Platform.Objects;

namespace Breachline.Platform.UI;

/// <summary>
/// Runs the UI each frame. On input (before any game code), when there is a press, a release or a key to
/// route, a canvas came or went or the screen changed size, it lays out every enabled canvas (a held or
/// dragged pointer is answered by the layout drawn last frame); then it routes the pointers: each goes to the topmost hittable graphic in draw order (later canvases and
/// later siblings on top) and from there up to the first object that handles the event. Game code
/// asks <see cref="IsPointerOverUi"/> to ignore touches the UI took. On the camera-rig hook, with a
/// high <see cref="Order"/> so it runs after the rig, it turns look-at constraints to the camera and
/// lays out again so the drawer sees this frame's values. Nothing here allocates in steady state.
/// </summary>
public sealed class UiSystem : EngineModule
{
    private enum Kind { Down, Up, Click, BeginDrag, Drag, EndDrag }

    // Made with room for every canvas and widget a level shows at once, so one that turns up in play adds none.
    private readonly List<Canvas> _canvases = new(64);
    private readonly List<LookAtConstraint> _constraints = new(16);
    private readonly List<PointerEventData> _pointers = new(4);
    private readonly List<Selectable> _selectables = new(256);
    private readonly PointerEventData _mouse = new() { pointerId = -1 };
    private int _serial;
    // A canvas enabled or disabled since the last layout: the previous draw lists no longer say what is on screen.
    private bool _layoutStale = true;
    private int _laidOutWidth, _laidOutHeight;
    private Selectable? _hovered;

    /// <summary>After the camera rig (which uses orders below this).</summary>
    public override int Order => 900;

    /// <summary>Pixels a pointer must move from where it went down before a drag begins.</summary>
    public float dragThreshold = 8f;

    /// <summary>The UI module of <paramref name="engine"/>, added on first use.</summary>
    public static UiSystem Of(Engine engine) => engine.GetModule<UiSystem>() ?? engine.AddModule(new UiSystem());

    /// <summary>Enabled canvases in draw order, back to front, as of the last layout pass.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The selectable with the keyboard focus (set by pressing one, by Tab, or by code).</summary>
    public Selectable? Focused { get; set; }

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.enableSerial = ++_serial;
        _canvases.Add(c);
        _layoutStale = true;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        c.drawList.Clear();
        _layoutStale = true;
    }

    internal void Register(LookAtConstraint c) { if (!_constraints.Contains(c)) _constraints.Add(c); }
    internal void Unregister(LookAtConstraint c) => _constraints.Remove(c);

    /// <summary>Whether pointer <paramref name="pointerId"/> is over a hittable graphic this frame (pointer 0 also covers the mouse when no button is held).</summary>
    public bool IsPointerOverUi(int pointerId)
    {
        foreach (var p in _pointers)
            if (p.seen && p.pointerId == pointerId) return p.overUi;
        return pointerId == 0 && _mouse.overUi;
    }

    /// <summary>Whether a screen point (pixels, y up) is over a hittable graphic, by the last layout.</summary>
    public bool IsPointerOverUi(Vector2 screenPoint) => Raycast(screenPoint) != null;

    /// <summary>The topmost hittable graphic at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (var c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            if (!canvas.IsVisible) continue;
            var list = canvas.drawList;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                // Destroyed after the layout (at the end of the last frame): gone from the screen too.
                if (g.IsHittable && !g.IsDestroyed && g.HitTest(screenPoint)) return g;
            }
        }
        return null;
    }

    protected internal override void OnInput()
    {
        // The layout drawn last frame answers hover and a held or dragged pointer, the common case (aiming
        // by drag). A press, a release or a key is routed on the layout as it stands now, and so is any
        // frame after a canvas came or went or the screen changed size.
        var screen = Engine.Screen;
        if (_layoutStale || screen.Width != _laidOutWidth || screen.Height != _laidOutHeight || PressesOrKeys()) Layout();
        RoutePointers();
        RouteKeys();
    }

    private bool PressesOrKeys()
    {
        var input = Engine.Input;
        var pointers = input.Pointers;
        for (var i = 0; i < pointers.Count; i++)
            if (pointers[i].Phase is PointerPhase.Began or PointerPhase.Ended) return true;
        return input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
    }

    protected internal override void OnCameraRig()
    {
        for (var i = _constraints.Count - 1; i >= 0; i--)
        {
            var c = _constraints[i];
            if (c.IsDestroyed) { _constraints.RemoveAt(i); continue; }
            try { c.Apply(); }
            catch (Exception e) { UiErrors.Report(e, $"the look-at constraint on '{c.Name}'"); }
        }
        Layout();
    }

    // ---- layout ----
    /// <summary>Recomputes every enabled canvas: scale, rectangles, group alphas, hit flags, draw lists.</summary>
    public void Layout()
    {
        _layoutStale = false;
        SortCanvases();
        _selectables.Clear();
        var screen = Engine.Screen;
        _laidOutWidth = screen.Width;
        _laidOutHeight = screen.Height;
        var camera = Camera.Main(Engine);
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            canvas.drawList.Clear();
            if (!canvas.IsActiveAndEnabled) { canvas.IsVisible = false; continue; }
            UiRect rect;
            float scale;
            if (canvas.IsWorldSpace)
            {
                if (!Project(canvas, camera, screen, out rect, out scale)) { canvas.IsVisible = false; continue; }
            }
            else
            {
                scale = Canvas.ScaleFor(screen.Width, screen.Height, canvas.referenceResolution);
                rect = new UiRect(0f, 0f, Math.Max(1, screen.Width), Math.Max(1, screen.Height));
            }
            canvas.IsVisible = true;
            canvas.ScaleFactor = scale;
            canvas.PixelRect = rect;
            Visit(canvas.GameObject, canvas, rect, scale, 1f, true, true, true);
        }
        foreach (var s in _selectables) s.ApplyTint();
    }

    /// <summary>
    /// A world canvas is drawn as a screen-aligned rectangle centred on its projected position, sized
    /// by its distance (down to its least scale): it faces the viewer by construction, so its text is never mirrored.
    /// </summary>
    private static bool Project(Canvas canvas, Camera? camera, Screen screen, out UiRect rect, out float scale)
    {
        rect = default;
        scale = 0f;
        if (camera == null) return false;
        var p = camera.WorldToScreenPoint(canvas.Transform.Position);
        if (!(p.Z > camera.nearClipPlane)) return false;
        var tan = camera.TanHalfFieldOfView;
        var pixelsPerWorld = screen.Height / (2f * p.Z * tan);
        var s = canvas.Transform.LossyScale;
        scale = MathF.Abs(s.X) * pixelsPerWorld;
        if (!float.IsFinite(scale) || scale <= 0f) return false;
        if (canvas.minScreenScale > 0f && canvas.referenceResolution.Y > 0f)
            scale = MathF.Max(scale, canvas.minScreenScale * screen.Height / canvas.referenceResolution.Y);
        canvas.ViewDepth = p.Z;
        var size = canvas.size * scale;
        rect = new UiRect(p.X - size.X * 0.5f, p.Y - size.Y * 0.5f, size.X, size.Y);
        return true;
    }

    private void Visit(GameObject go, Canvas canvas, UiRect parentRect, float scale, float alpha, bool interactable, bool blocks, bool isRoot)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        var comps = go.Components;
        RectTransform? rt = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is RectTransform r) rt = r;
            else if (c is CanvasGroup g && g.Enabled)
            {
                if (g.ignoreParentGroups) { alpha = 1f; interactable = true; blocks = true; }
                alpha *= g.ClampedAlpha;
                interactable &= g.interactable;
                blocks &= g.blocksPointer;
            }
            else if (!isRoot && c is Canvas { Enabled: true }) return; // a nested canvas lays itself out
        }

        UiRect rect;
        var childScale = scale;
        if (isRoot || rt == null) rect = parentRect;
        else
        {
            var ls = go.Transform.LocalScale;
            var own = new Vector2(ls.X, ls.Y);
            rect = rt.Compute(parentRect, scale, own);
            childScale = scale * MathF.Abs(ls.X);
        }
        if (rt != null)
        {
            rt.ScreenRect = rect;
            rt.PixelScale = childScale;
        }
        // Faded out and letting pointers through, a graphic can be neither seen nor hit: it stays off the
        // draw list, and its text is measured when it shows again (or when asked its size). Rectangles,
        // alphas, layout groups and the selectables' flags are kept up to date all the same, for code that reads them.
        var unseen = alpha <= 0f && !blocks;

        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Every node has a rectangle and many a group: both sealed, cheap to tell apart, and neither
            // a layout controller, a graphic nor a selectable, so they skip the costlier checks below.
            if (c is RectTransform or CanvasGroup || c.IsDestroyed || !c.Enabled) continue;
            if (c is IUiLayoutController lc)
            {
                try { lc.BeforeChildren(); }
                catch (Exception e) { UiErrors.Report(e, $"the layout of '{go.Name}'"); }
            }
            if (c is Graphic gr)
            {
                gr.Rect = rect;
                gr.PixelScale = childScale;
                gr.GroupAlpha = alpha;
                gr.Canvas = canvas;
                gr.IsHittable = gr.catchesPointer && interactable && blocks;
                gr.Tint = Vector4.One;
                if (unseen) continue;
                if (gr is Text t) t.EnsureLayout();
                canvas.drawList.Add(gr);
            }
            else if (c is Selectable s)
            {
                s.groupsAllow = interactable;
                s.visibleThisFrame = alpha > 0f && blocks;
                s.canvas = canvas;
                _selectables.Add(s);
            }
        }

        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i].GameObject, canvas, rect, childScale, alpha, interactable, blocks, false);
    }

    /// <summary>World canvases first, far to near; then screen canvases by sort order, ties by enabling order. Insertion sort: the list is nearly sorted every frame.</summary>
    private void SortCanvases()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            var x = _canvases[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(_canvases[j], x)) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = x;
        }
    }

    private static bool DrawsAfter(Canvas a, Canvas b)
    {
        if (a.IsWorldSpace != b.IsWorldSpace) return !a.IsWorldSpace;
        if (a.IsWorldSpace && a.ViewDepth != b.ViewDepth) return a.ViewDepth < b.ViewDepth;
        if (!a.IsWorldSpace && a.sortOrder != b.sortOrder) return a.sortOrder > b.sortOrder;
        return a.enableSerial > b.enableSerial;
    }

    // ---- pointers ----
    private void RoutePointers()
    {
        foreach (var p in _pointers) p.seen = false;
        var input = Engine.Input;
        var list = input.Pointers;
        for (var i = 0; i < list.Count; i++)
        {
            var ptr = list[i];
            var data = StateFor(ptr.Id);
            data.seen = true;
            data.delta = ptr.Position - data.position;
            data.position = ptr.Position;
            var hit = Raycast(ptr.Position);
            data.hovered = hit;
            data.overUi = hit != null;
            switch (ptr.Phase)
            {
                case PointerPhase.Began:
                    data.delta = Vector2.Zero;
                    Press(data, hit);
                    break;
                case PointerPhase.Moved:
                case PointerPhase.Stationary:
                    if (!data.pressed) { data.delta = Vector2.Zero; Press(data, hit); }
                    else Move(data);
                    break;
                case PointerPhase.Ended:
                    if (data.pressed) { Move(data); Release(data, hit, true); }
                    break;
            }
        }
        foreach (var p in _pointers)
            if (!p.seen && p.pressed) Release(p, null, false);

        // Hover (highlight) follows the mouse; touches only press.
        _mouse.position = input.MousePosition;
        var over = Raycast(_mouse.position);
        _mouse.overUi = over != null;
        var sel = over != null ? FindSelectable(over) : null;
        if (!ReferenceEquals(sel, _hovered))
        {
            if (_hovered != null) _hovered.hovered = false;
            _hovered = sel;
            if (sel != null) sel.hovered = true;
        }
    }

    private PointerEventData StateFor(int id)
    {
        foreach (var p in _pointers)
            if (p.pointerId == id) return p;
        var d = new PointerEventData { pointerId = id };
        _pointers.Add(d);
        return d;
    }

    private static Selectable? FindSelectable(Graphic g)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<Selectable>();
            if (s != null) return s.IsActiveAndEnabled ? s : null;
            if (g.Canvas != null && ReferenceEquals(t, g.Canvas.Transform)) break;
        }
        return null;
    }

    private void Press(PointerEventData d, Graphic? hit)
    {
        d.pressed = true;
        d.pressPosition = d.position;
        d.dragging = false;
        d.eligibleForClick = true;
        d.pointerPress = null;
        d.pointerDrag = null;
        if (hit == null) return;
        var down = FindHandler(hit, Kind.Down);
        d.pointerPress = down ?? FindHandler(hit, Kind.Click);
        if (down != null) Send(down, Kind.Down, d);
        d.pointerDrag = FindHandler(hit, Kind.Drag) ?? FindHandler(hit, Kind.BeginDrag);
        d.noThreshold = d.pointerDrag != null && HasDragAtOnce(d.pointerDrag);
    }

    private void Move(PointerEventData d)
    {
        if (d.pointerDrag is not { IsDestroyed: false } drag) return;
        if (!d.dragging)
        {
            if (!d.noThreshold && Vector2.Distance(d.position, d.pressPosition) < dragThreshold) return;
            d.dragging = true;
            Send(drag, Kind.BeginDrag, d);
            // A drag taken by another object than the one pressed ends that press without a click.
            if (d.pointerPress != null && !ReferenceEquals(d.pointerPress, drag))
            {
                Send(d.pointerPress, Kind.Up, d);
                d.pointerPress = null;
                d.eligibleForClick = false;
            }
        }
        if (d.delta != Vector2.Zero) Send(drag, Kind.Drag, d);
    }

    private void Release(PointerEventData d, Graphic? hit, bool allowClick)
    {
        var press = d.pointerPress;
        if (press != null) Send(press, Kind.Up, d);
        if (allowClick && press != null && d.eligibleForClick && hit != null && ReferenceEquals(FindHandler(hit, Kind.Click), press))
            Send(press, Kind.Click, d);
        if (d.dragging && d.pointerDrag != null) Send(d.pointerDrag, Kind.EndDrag, d);
        d.pressed = false;
        d.dragging = false;
        d.pointerPress = null;
        d.pointerDrag = null;
        d.eligibleForClick = false;
    }

    private static bool HasDragAtOnce(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IInitializeDrag { DragAtOnce: true }) return true;
        return false;
    }

    /// <summary>The hit graphic's object or its nearest ancestor (up to the canvas) with a live handler of <paramref name="kind"/>.</summary>
    private static GameObject? FindHandler(Graphic hit, Kind kind)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled) continue;
                var handles = kind switch
                {
                    Kind.Down => c is IPointerDownHandler,
                    Kind.Up => c is IPointerUpHandler,
                    Kind.Click => c is IPointerClickHandler,
                    Kind.BeginDrag => c is IBeginDragHandler,
                    Kind.Drag => c is IDragHandler,
                    _ => c is IEndDragHandler,
                };
                if (handles) return t.GameObject;
            }
            if (hit.Canvas != null && ReferenceEquals(t, hit.Canvas.Transform)) break;
        }
        return null;
    }

    /// <summary>Calls every live handler of <paramref name="kind"/> on <paramref name="go"/>; a throwing one is logged and counted.</summary>
    private static void Send(GameObject go, Kind kind, PointerEventData d)
    {
        if (go.IsDestroyed) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Down: (c as IPointerDownHandler)?.OnPointerDown(d); break;
                    case Kind.Up: (c as IPointerUpHandler)?.OnPointerUp(d); break;
                    case Kind.Click: (c as IPointerClickHandler)?.OnPointerClick(d); break;
                    case Kind.BeginDrag: (c as IBeginDragHandler)?.OnBeginDrag(d); break;
                    case Kind.Drag: (c as IDragHandler)?.OnDrag(d); break;
                    default: (c as IEndDragHandler)?.OnEndDrag(d); break;
                }
            }
            catch (Exception e) { UiErrors.Report(e, $"{c.GetType().Name} on '{go.Name}'"); }
        }
    }

    // ---- keyboard ----
    private void RouteKeys()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Tab)) MoveFocus();
        if (!input.GetKeyDown(Key.Enter) && !input.GetKeyDown(Key.Space)) return;
        if (Focused is Button f && CanActivate(f)) { f.Press(); return; }
        // No usable focus: the default button of the topmost canvas that shows one.
        for (var i = _selectables.Count - 1; i >= 0; i--)
            if (_selectables[i] is Button { isDefault: true } b && CanActivate(b)) { b.Press(); return; }
    }

    private static bool CanActivate(Selectable s) =>
        !s.IsDestroyed && s.IsActiveAndEnabled && s.IsInteractable && s.visibleThisFrame && s.canvas is { IsVisible: true, IsActiveAndEnabled: true };

    /// <summary>Tab moves the focus to the next usable selectable in draw order, wrapping around.</summary>
    private void MoveFocus()
    {
        var n = _selectables.Count;
        if (n == 0) return;
        var start = Focused != null ? _selectables.IndexOf(Focused) : -1;
        for (var k = 1; k <= n; k++)
        {
            var s = _selectables[((start + k) % n + n) % n];
            if (CanActivate(s)) { Focused = s; return; }
        }
    }
}
