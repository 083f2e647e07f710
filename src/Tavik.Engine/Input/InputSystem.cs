/*
 * Turns queued input events into calls on the scene's components. Enqueue stores an event and
 * wakes the host; EngineHost.RunFrame later calls ProcessQueued on the main thread, ahead of the
 * component updates. Pointer events use HitTest to find a graphic and FindHandler to climb from it
 * to a handler, while keys go to the focused control and then to the key handlers, both limited by
 * modal shades. The press, hover, focus and pointer position carry over from one event to the
 * next, so events must be handled in arrival order.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.Engine.Input;

/// <summary>
/// Takes the user's input from any thread, queues it so that nothing within one frame is lost, and at
/// the next frame delivers it in order: pointer events to the topmost graphic's handlers, keys and text
/// to the focused control, Tab to move the focus, and the keys the focused control did not use (all
/// keys while nothing is focused) to the <see cref="IKeyHandler"/>s, topmost first.
/// </summary>
public sealed class InputSystem
{
    /// <summary>How far (in points) a press must move before it becomes a drag.</summary>
    public const float DragThreshold = 6;

    /// <summary>
    /// Enqueue writes this from other threads; the remaining state has no lock and belongs to the
    /// main thread.
    /// </summary>
    private readonly ConcurrentQueue<InputEvent> _queue = new();
    private readonly EngineHost _host;
    private readonly Action _wake;
    /// <summary>
    /// Null while no press is in progress; there is one press at a time, whatever the button.
    /// </summary>
    private Press? _press;
    /// <summary>
    /// Found by its enter interface, so OnPointerExit reaches it only if the same component also
    /// implements IPointerExitHandler.
    /// </summary>
    private IPointerEnterHandler? _hovered;

    internal InputSystem(EngineHost host, Action wake)
    {
        _host = host;
        _wake = wake;
    }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>The control holding the keyboard focus, if any.</summary>
    public IFocusable? Focused { get; private set; }

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    internal bool HasWork => !_queue.IsEmpty;

    /// <summary>Queues an event; safe from any thread. It is handled at the next frame.</summary>
    public void Enqueue(InputEvent e)
    {
        // Queued before waking, so a loop that wakes and checks HasWork finds the event.
        _queue.Enqueue(e);
        _wake();
    }

    /// <summary>Moves the focus to <paramref name="control"/> (null clears it), telling both controls.</summary>
    public void SetFocus(IFocusable? control)
    {
        if (control == Focused)
        {
            return;
        }

        var previous = Focused;
        // Set before the callbacks, so OnBlur and OnFocus already see the new control in Focused.
        Focused = control;
        previous?.OnBlur();
        control?.OnFocus();
        _host.Invalidate();
    }

    /// <summary>The topmost graphic under the screen point that takes the pointer, honouring masks and groups.</summary>
    public Graphic? HitTest(Vector2 point)
    {
        Graphic? hit = null;
        foreach (var root in _host.Scene.Roots.ToArray())
        {
            HitNode(root, point, ref hit);
        }

        return hit;
    }

    /// <summary>
    /// Visits a node before its children and lets each match overwrite the last, so the graphic
    /// visited last wins: over a panel with two overlapping buttons, hit becomes the panel, the
    /// first button, then the second.
    /// </summary>
    private static void HitNode(SceneObject node, Vector2 point, ref Graphic? hit)
    {
        if (!node.ActiveSelf || !node.Exists)
        {
            return;
        }

        // Such a group removes its whole subtree from the test but leaves an earlier hit in place,
        // so the pointer falls through to what lies behind.
        if (node.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group && (!group.BlocksRaycasts || group.Alpha <= 0))
        {
            return;
        }

        var inside = node.ContainsScreenPoint(point);
        // Only a mask cuts off children here; without one, children reaching outside their
        // parent's rectangle are still tested.
        if (!inside && node.GetComponent<Mask>() is { IsActiveAndEnabled: true })
        {
            return;
        }

        if (inside)
        {
            foreach (var component in node.Components)
            {
                if (component is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } graphic)
                {
                    hit = graphic;
                }
            }
        }

        foreach (var child in node.Children.ToArray())
        {
            HitNode(child, point, ref hit);
        }
    }

    /// <summary>The nearest live component of type T on <paramref name="node"/> or above it.</summary>
    public static T? FindHandler<T>(SceneObject? node) where T : class
    {
        // A null node skips the loop, so callers can pass the result of a missed hit test straight
        // in.
        for (; node is not null; node = node.Parent)
        {
            foreach (var component in node.Components)
            {
                if (component is T handler && component.IsActiveAndEnabled)
                {
                    return handler;
                }
            }
        }

        return null;
    }

    internal void ProcessQueued()
    {
        // Runs until the queue is empty, so an event that a handler enqueues meanwhile is handled
        // in this same frame.
        while (_queue.TryDequeue(out var e))
        {
            switch (e)
            {
                case PointerMoved m: Move(m.Position); break;
                case PointerPressed p: Down(p.Position, p.Button); break;
                case PointerReleased r: Up(r.Position); break;
                case WheelScrolled w: Wheel(w.Position, w.Delta); break;
                case KeyPressed k: KeyDown(k.Key, k.Modifiers, k.IsRepeat); break;
                // Text is dropped when nothing is focused or a modal shade covers the focused
                // control, which keeps its focus.
                case TextTyped t: FocusedHearingKeys()?.OnText(t.Text); break;
                case PointerLeft: Hover(null, new PointerEventData { Position = PointerPosition }); break;
            }
        }
    }

    /// <summary>
    /// Builds separate data for hover and scroll calls, filled from the press in progress; without
    /// one, the press position is the given position and the button is Left.
    /// </summary>
    private PointerEventData Data(Vector2 position, Vector2 delta = default) => new()
    {
        Position = position,
        PressPosition = _press?.Data.PressPosition ?? position,
        PressTarget = _press?.Data.PressTarget,
        Button = _press?.Data.Button ?? PointerButton.Left,
        Delta = delta,
        IsDragging = _press?.Dragging is not null,
        Time = _host.Clock.UnscaledTime,
    };

    private void Move(Vector2 position)
    {
        var delta = position - PointerPosition;
        PointerPosition = position;
        var data = Data(position, delta);
        Hover(HitTest(position)?.SceneObject, data);
        if (_press is null)
        {
            return;
        }

        _press.Data.Position = position;
        _press.Data.Delta = delta;
        // Measured from where the press began, so slow moves add up: from (10, 10), a move to (13,
        // 14) is 5 points and no drag, while (16, 10) is 6 and starts one. The same move then also
        // calls OnDrag.
        if (_press.Dragging is null && _press.DragCandidate is not null && Vector2.Distance(position, _press.Data.PressPosition) >= DragThreshold)
        {
            _press.Dragging = _press.DragCandidate;
            _press.Data.IsDragging = true;
            _press.Dragging.OnBeginDrag(_press.Data);
        }
        _press.Dragging?.OnDrag(_press.Data);
    }

    private void Down(Vector2 position, PointerButton button)
    {
        // Brings hover and any drag up to date first when no move event reported this position.
        if (position != PointerPosition)
        {
            Move(position);
        }

        // Ends the earlier press in full, so its handlers get their release before a new press
        // replaces it.
        if (_press is not null)
        {
            Up(position);
        }

        var target = HitTest(position)?.SceneObject;
        var data = new PointerEventData { Position = position, PressPosition = position, PressTarget = target, Button = button, Time = _host.Clock.UnscaledTime };
        // Handlers are fixed at the press, so OnPointerUp and the drag calls reach them even when
        // the pointer has moved off.
        _press = new Press(data, FindHandler<IPointerDownHandler>(target), FindHandler<IPointerUpHandler>(target),
            FindHandler<IPointerClickHandler>(target), FindHandler<IDragHandler>(target));
        // A press elsewhere clears the focus, as does one whose nearest focusable refuses it. The
        // old control's OnBlur runs before OnPointerDown.
        SetFocus(FindHandler<IFocusable>(target) is { CanFocus: true } focusable ? focusable : null);
        _press.Down?.OnPointerDown(data);
    }

    private void Up(Vector2 position)
    {
        if (position != PointerPosition)
        {
            Move(position);
        }

        if (_press is not { } press)
        {
            return;
        }

        // Cleared before the callbacks, so the press is over even if one of them throws.
        _press = null;
        press.Data.Position = position;
        press.Up?.OnPointerUp(press.Data);
        if (press.Dragging is not null)
        {
            press.Dragging.OnEndDrag(press.Data);
            return;
        }
        // Compares handlers, not graphics: pressing a button's label and releasing on its icon
        // still clicks when both lead up to the same handler.
        if (press.Click is not null && FindHandler<IPointerClickHandler>(HitTest(position)?.SceneObject) == press.Click)
        {
            press.Click.OnPointerClick(press.Data);
        }
    }

    private void Wheel(Vector2 position, Vector2 delta)
    {
        var data = Data(position);
        data.ScrollDelta = delta;
        FindHandler<IScrollHandler>(HitTest(position)?.SceneObject)?.OnScroll(data);
    }

    private void KeyDown(Key key, KeyModifiers modifiers, bool repeat)
    {
        // Tab is taken here, so neither the focused control nor the key handlers receive it.
        if (key == Key.Tab)
        {
            MoveFocus(backwards: modifiers.HasFlag(KeyModifiers.Shift));
            return;
        }
        // OnKey is evaluated first and so hears repeats too; an unused repeat stops here.
        if (FocusedHearingKeys()?.OnKey(key, modifiers) == true || repeat)
        {
            return;
        }

        OfferToKeyHandlers(key, modifiers);
    }

    private void OfferToKeyHandlers(Key key, KeyModifiers modifiers)
    {
        // The "or" joins two type patterns, so handlers and shades alike must be active and
        // enabled. The list is a snapshot, which lets a handler change the scene during the walk.
        var listeners = _host.Scene.ActiveObjects()
            .SelectMany(o => o.Components)
            .Where(c => c.IsActiveAndEnabled && c is IKeyHandler or ModalShade)
            .ToList();
        // Below a modal shade only its parent's objects still hear keys: the dialog around the shade.
        SceneObject? scope = null;
        for (var i = listeners.Count - 1; i >= 0; i--)
        {
            var listener = listeners[i];
            if (scope is not null && listener.SceneObject != scope && !listener.SceneObject.IsDescendantOf(scope))
            {
                continue;
            }

            if (listener is ModalShade shade)
            {
                // Handlers above the shade have already been asked, so the scope restricts only
                // the rest of the walk. A shade without a parent is its own scope.
                scope = shade.SceneObject.Parent ?? shade.SceneObject;
            }
            else if (listener is IKeyHandler handler && handler.OnKeyPressed(key, modifiers))
            {
                return;
            }
        }
    }

    private void MoveFocus(bool backwards)
    {
        var covered = CoveredByModal();
        var order = _host.Scene.ActiveObjects()
            .SelectMany(o => o.Components)
            .Where(c => c.IsActiveAndEnabled && !covered(c.SceneObject))
            .OfType<IFocusable>()
            .Where(f => f.CanFocus)
            .ToList();
        if (order.Count == 0)
        {
            return;
        }

        // Also -1 when the focused control is disabled or covered; Tab then starts from the first
        // control, Shift+Tab from the last.
        var index = Focused is null ? -1 : order.IndexOf(Focused);
        // Going back adds Count - 1 to keep the remainder from turning negative: with three
        // controls, back from 0 is (0 + 2) % 3 = 2, and forward from 2 is (2 + 1) % 3 = 0.
        var next = index < 0
            ? (backwards ? order.Count - 1 : 0)
            : (index + (backwards ? order.Count - 1 : 1)) % order.Count;
        SetFocus(order[next]);
    }

    /// <summary>The focused control, unless a dialog's modal shade has come up over it since it took the focus.</summary>
    private IFocusable? FocusedHearingKeys() =>
        Focused is { } focused && !(focused is Component { IsAttached: true } control && CoveredByModal()(control.SceneObject)) ? focused : null;

    /// <summary>Which objects the topmost active modal shade covers: those drawn below it, outside the dialog around it.</summary>
    private Func<SceneObject, bool> CoveredByModal()
    {
        var order = _host.Scene.ActiveObjects().ToList();
        var shadeAt = order.FindLastIndex(o => o.GetComponent<ModalShade>() is { IsActiveAndEnabled: true });
        if (shadeAt < 0)
        {
            return _ => false;
        }

        var dialog = order[shadeAt].Parent ?? order[shadeAt];
        // For the order page, button, dialog, shade, OK with the shade inside the dialog, this
        // holds page, button and dialog. The test below spares the dialog, leaving page and button
        // covered; OK comes after the shade and is not in the set.
        var below = order.Take(shadeAt).ToHashSet();
        return node => below.Contains(node) && node != dialog && !node.IsDescendantOf(dialog);
    }

    private void Hover(SceneObject? target, PointerEventData data)
    {
        var handler = FindHandler<IPointerEnterHandler>(target);
        // Moving between children of one handler changes nothing, so it gets no exit and enter
        // pair. A null target, as when the pointer leaves the window, exits the current handler.
        if (handler == _hovered)
        {
            return;
        }

        (_hovered as IPointerExitHandler)?.OnPointerExit(data);
        _hovered = handler;
        handler?.OnPointerEnter(data);
    }

    /// <summary>Forgets a control that went away, so it is neither focused nor hovered.</summary>
    internal void Forget(Component component)
    {
        if (component is IFocusable focusable && Focused == focusable)
        {
            // Cleared directly rather than through SetFocus, so the departing control gets no
            // OnBlur call.
            Focused = null;
        }

        if (component is IPointerEnterHandler hover && _hovered == hover)
        {
            _hovered = null;
        }
    }

    /// <summary>
    /// Holds one press until its release; its callbacks share a single PointerEventData, which Move
    /// and Up update in place.
    /// </summary>
    private sealed class Press(PointerEventData data, IPointerDownHandler? down, IPointerUpHandler? up, IPointerClickHandler? click, IDragHandler? drag)
    {
        public PointerEventData Data { get; } = data;
        public IPointerDownHandler? Down { get; } = down;
        public IPointerUpHandler? Up { get; } = up;
        public IPointerClickHandler? Click { get; } = click;
        public IDragHandler? DragCandidate { get; } = drag;
        /// <summary>
        /// Null until the threshold is passed; once set, the release ends the drag instead of
        /// clicking.
        /// </summary>
        public IDragHandler? Dragging { get; set; }
    }
}
