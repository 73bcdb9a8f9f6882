namespace TorusRider.Engine.UI;

/// <summary>
/// The scene's UI service: keeps the roots and widgets, runs the layout pass (root scaling and anchors), turns
/// pointer state into widget events, and draws the widgets in depth order when a window exists.
/// Pointers come from <see cref="PointerSource"/> (the devices) and from <see cref="FeedPointer"/> (scripts, tests).
/// </summary>
public sealed class UISystem : SceneSystem
{
    /// <summary>The mouse's pointer id: the input layer reports the left button as finger 0.</summary>
    public const int MouseId = 0;

    sealed class PointerState
    {
        public int Id;
        public Vector2 Position, PressPosition, TotalDelta;
        public bool Down, DragStarted, Seen, Swallowed;
        public GameObject? Pressed, Hovered, LastClicked;
        public float LastClickTime = float.NegativeInfinity;
    }

    readonly List<UIRoot> roots = new();
    readonly List<UIRect> rects = new();
    readonly List<UIWidget> widgets = new();
    readonly List<UIModal> modals = new();
    readonly List<UIPointerSample> samples = new();
    readonly List<UIPointerSample> fed = new();
    readonly List<PointerState> pointers = new();
    readonly Stack<PointerState> spare = new();
    readonly UIDrawContext draw = new();
    bool orderDirty = true;
    bool covered;
    bool advertShowing;
    int advertInputFrame = -1;
    int pass;
    int alphaStamp;

    /// <summary>Reads the devices' pointers each frame; null reads none.</summary>
    public Action<List<UIPointerSample>>? PointerSource = DevicePointerSource.Read;
    /// <summary>Screen pixels a pressed pointer must travel before drags are reported.</summary>
    public float DragThreshold = 4f;
    /// <summary>Screen pixels a pointer may travel between press and release and still click.</summary>
    public float ClickThreshold = 10f;
    /// <summary>Seconds (real time) within which a second click on the same widget is a double click.</summary>
    public float DoubleClickTime = 0.35f;

    /// <summary>Late in each phase: input has been polled by the time pointers are read.</summary>
    public override int Order => 1000;

    internal int Pass => pass;

    /// <summary>The UI system of <paramref name="scene"/>, added on first use; null without a scene.</summary>
    public static UISystem? For(Scene? scene)
    {
        if (scene == null) return null;
        return scene.GetSystem<UISystem>() ?? scene.AddSystem(new UISystem());
    }

    /// <summary>The UI system of the current scene.</summary>
    public static UISystem Get() => For(Scene.Current) ?? throw new InvalidOperationException("No current scene.");

    public IReadOnlyList<UIRoot> Roots => roots;
    public UIRoot? FirstRoot => roots.Count > 0 ? roots[0] : null;
    /// <summary>Enabled widgets in drawing order (as of the last layout pass).</summary>
    public IReadOnlyList<UIWidget> Widgets => widgets;
    /// <summary>The modal panel that currently takes all pointer input, if one is open.</summary>
    public UIModal? TopModal
    {
        get
        {
            for (int i = modals.Count - 1; i >= 0; i--)
                if (modals[i].IsActiveAndEnabled) return modals[i];
            return null;
        }
    }

    // ---- registration ----

    internal void Register(UIRect r)
    {
        if (!rects.Contains(r)) rects.Add(r);
        if (r is UIWidget w && !widgets.Contains(w)) widgets.Add(w);
        orderDirty = true;
    }

    internal void Unregister(UIRect r)
    {
        rects.Remove(r);
        if (r is UIWidget w) widgets.Remove(w);
    }

    internal void RegisterRoot(UIRoot r)
    {
        if (!roots.Contains(r)) roots.Add(r);
        orderDirty = true;
    }

    internal void UnregisterRoot(UIRoot r) => roots.Remove(r);

    internal void RegisterModal(UIModal m)
    {
        modals.Remove(m);
        modals.Add(m);
    }

    internal void UnregisterModal(UIModal m) => modals.Remove(m);

    internal void MarkOrderDirty() => orderDirty = true;

    // ---- layout ----

    /// <summary>Scales the roots, applies every anchor and sorts the widgets for drawing and hit testing.</summary>
    public void UpdateLayout()
    {
        pass++;
        for (int i = 0; i < roots.Count; i++) roots[i].UpdateScale();
        for (int i = 0; i < rects.Count; i++) rects[i].RunAnchors(pass);
        SortWidgets();
    }

    void SortWidgets()
    {
        SortRoots();
        for (int i = 0; i < widgets.Count; i++)
        {
            UIWidget w = widgets[i];
            UIRoot? root = w.Root;
            int ro = root == null ? -1 : roots.IndexOf(root);
            UIPanel? panel = UIPanel.Find(w.Transform);
            int pd = panel?.Depth ?? 0;
            if (ro != w.rootOrder || pd != w.panelDepth) orderDirty = true;
            w.rootOrder = ro;
            w.panelDepth = pd;
        }
        if (!orderDirty) return;
        orderDirty = false;
        // Insertion sort: the list is nearly sorted from frame to frame and this allocates nothing.
        for (int i = 1; i < widgets.Count; i++)
        {
            UIWidget x = widgets[i];
            int j = i - 1;
            while (j >= 0 && Compare(widgets[j], x) > 0)
            {
                widgets[j + 1] = widgets[j];
                j--;
            }
            widgets[j + 1] = x;
        }
    }

    void SortRoots()
    {
        for (int i = 1; i < roots.Count; i++)
        {
            UIRoot x = roots[i];
            int j = i - 1;
            while (j >= 0 && roots[j].Camera.Depth > x.Camera.Depth)
            {
                roots[j + 1] = roots[j];
                j--;
                orderDirty = true;
            }
            roots[j + 1] = x;
        }
    }

    static int Compare(UIWidget a, UIWidget b)
    {
        if (a.rootOrder != b.rootOrder) return a.rootOrder.CompareTo(b.rootOrder);
        if (a.panelDepth != b.panelDepth) return a.panelDepth.CompareTo(b.panelDepth);
        if (a.Depth != b.Depth) return a.Depth.CompareTo(b.Depth);
        return a.sequence.CompareTo(b.sequence);
    }

    // ---- pointers ----

    /// <summary>
    /// Sets a scripted pointer's state, kept until changed or removed: screen pixels from the bottom-left corner, and
    /// whether it is down. It is read with the device pointers at the start of each frame, and replaces a device
    /// pointer of the same id (<see cref="MouseId"/> is the mouse).
    /// </summary>
    public void FeedPointer(int id, Vector2 screenPosition, bool down)
    {
        for (int i = 0; i < fed.Count; i++)
        {
            if (fed[i].Id != id) continue;
            fed[i] = new UIPointerSample(id, screenPosition, down);
            return;
        }
        fed.Add(new UIPointerSample(id, screenPosition, down));
    }

    /// <summary>Takes a scripted pointer away (one still down is released where it last was).</summary>
    public void RemovePointer(int id)
    {
        for (int i = fed.Count - 1; i >= 0; i--) if (fed[i].Id == id) fed.RemoveAt(i);
    }

    /// <summary>The object a pointer pressed and still holds, or null.</summary>
    public GameObject? PressedObject(int id)
    {
        foreach (PointerState p in pointers) if (p.Id == id && p.Down) return p.Pressed;
        return null;
    }

    /// <summary>The object under the mouse, or null.</summary>
    public GameObject? HoveredObject
    {
        get
        {
            foreach (PointerState p in pointers) if (p.Id == MouseId) return p.Hovered;
            return null;
        }
    }

    /// <summary>Whether any pointer is down on a UI hit target.</summary>
    public bool IsAnyPointerOnUI
    {
        get
        {
            foreach (PointerState p in pointers) if (p.Down && p.Pressed != null) return true;
            return false;
        }
    }

    /// <summary>Reads the pointers and sends this frame's events.</summary>
    public void ProcessPointers()
    {
        samples.Clear();
        if (PointerSource != null)
        {
            try { PointerSource(samples); }
            catch (Exception e) { Log.Exception(e, "UI pointer source"); samples.Clear(); }
        }
        for (int i = 0; i < fed.Count; i++)
        {
            bool replaced = false;
            for (int j = 0; j < samples.Count; j++)
            {
                if (samples[j].Id != fed[i].Id) continue;
                samples[j] = fed[i];
                replaced = true;
            }
            if (!replaced) samples.Add(fed[i]);
        }

        // A full-screen advert takes the player's input: presses held are cancelled, and a pointer that went down
        // on the advert (the click that closed it) is ignored until it is lifted; nothing is hovered meanwhile.
        covered = advertShowing || advertInputFrame == Time.FrameSerial;

        for (int i = 0; i < pointers.Count; i++) pointers[i].Seen = false;
        for (int s = 0; s < samples.Count; s++)
        {
            PointerState p = FindOrAdd(samples[s].Id, samples[s].Position);
            p.Seen = true;
            bool down = samples[s].Down, canceled = samples[s].Canceled;
            if (covered && down) p.Swallowed = true;
            if (p.Swallowed)
            {
                if (!down) p.Swallowed = false;
                down = false;
                canceled = true;
            }
            Step(p, samples[s].Position, down, canceled);
        }
        for (int i = pointers.Count - 1; i >= 0; i--)
        {
            PointerState p = pointers[i];
            if (p.Seen) continue;
            // A pointer that vanished (a lifted finger) ends where it was last seen.
            if (p.Down) Step(p, p.Position, false, false);
            SetHover(p, null);
            pointers.RemoveAt(i);
            p.Pressed = p.Hovered = p.LastClicked = null;
            spare.Push(p);
        }
    }

    PointerState FindOrAdd(int id, Vector2 position)
    {
        for (int i = 0; i < pointers.Count; i++) if (pointers[i].Id == id) return pointers[i];
        PointerState p = spare.Count > 0 ? spare.Pop() : new PointerState();
        p.Id = id;
        p.Position = p.PressPosition = position;
        p.TotalDelta = Vector2.Zero;
        p.Down = p.DragStarted = p.Swallowed = false;
        p.LastClickTime = float.NegativeInfinity;
        pointers.Add(p);
        return p;
    }

    static bool Alive(GameObject? go) => go != null && !go.IsDestroyed && go.ActiveInHierarchy;

    void Step(PointerState p, Vector2 position, bool down, bool canceled)
    {
        // An object that went away while held gets nothing more from this pointer.
        if (p.Pressed != null && !Alive(p.Pressed))
        {
            p.Pressed = null;
            p.DragStarted = false;
        }
        Vector2 delta = position - p.Position;
        p.Position = position;

        if (down && !p.Down)
        {
            p.Down = true;
            p.PressPosition = position;
            p.TotalDelta = Vector2.Zero;
            p.DragStarted = false;
            SetHover(p, null);
            p.Pressed = Raycast(position)?.GameObject;
            if (p.Pressed != null) SendPress(p.Pressed, true);
        }
        else if (down)
        {
            if (p.Pressed != null && (delta.X != 0f || delta.Y != 0f))
            {
                p.TotalDelta += delta;
                if (!p.DragStarted)
                {
                    if (p.TotalDelta.SqrMagnitude > DragThreshold * DragThreshold)
                    {
                        p.DragStarted = true;
                        SendDragStart(p.Pressed);
                        if (Alive(p.Pressed)) SendDrag(p.Pressed, p.TotalDelta * UnitsPerPixel(p.Pressed));
                    }
                }
                else SendDrag(p.Pressed, delta * UnitsPerPixel(p.Pressed));
            }
        }
        else if (p.Down)
        {
            p.Down = false;
            GameObject? go = p.Pressed;
            bool dragged = p.DragStarted;
            p.Pressed = null;
            p.DragStarted = false;
            if (go != null)
            {
                if (dragged) SendDragEnd(go);
                if (Alive(go)) SendPress(go, false);
                bool still = !canceled && (position - p.PressPosition).SqrMagnitude <= ClickThreshold * ClickThreshold;
                if (still && Alive(go) && Raycast(position)?.GameObject == go)
                {
                    SendClick(go);
                    float now = Time.UnscaledTime;
                    if (p.LastClicked == go && now - p.LastClickTime <= DoubleClickTime)
                    {
                        if (Alive(go)) SendDoubleClick(go);
                        p.LastClicked = null;
                    }
                    else
                    {
                        p.LastClicked = go;
                        p.LastClickTime = now;
                    }
                }
            }
        }

        if (p.Id == MouseId && !p.Down) SetHover(p, covered ? null : Raycast(position)?.GameObject);
    }

    void SetHover(PointerState p, GameObject? go)
    {
        if (p.Hovered == go) return;
        GameObject? old = p.Hovered;
        p.Hovered = go;
        if (Alive(old)) SendHover(old!, false);
        if (go != null) SendHover(go, true);
    }

    static float UnitsPerPixel(GameObject go)
    {
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            UIRoot? r = t.GameObject.GetComponent<UIRoot>();
            if (r != null) return r.PixelSizeAdjustment;
        }
        return 1f;
    }

    /// <summary>The topmost enabled hit target under a screen point (bottom-left origin), respecting an open modal.</summary>
    public UIWidget? Raycast(Vector2 screenPosition)
    {
        UIModal? modal = TopModal;
        for (int r = roots.Count - 1; r >= 0; r--)
        {
            UICamera cam = roots[r].Camera;
            if (!cam.IsActiveAndEnabled) continue;
            Vector3 world = cam.ScreenToWorldPoint(new Vector3(screenPosition.X, screenPosition.Y, 0f));
            for (int i = widgets.Count - 1; i >= 0; i--)
            {
                UIWidget w = widgets[i];
                if (w.rootOrder != r || !w.IsActiveAndEnabled || !w.IsHitTarget) continue;
                if (modal != null && !w.Transform.IsChildOf(modal.Transform)) continue;
                if (w.ContainsWorldPoint(world)) return w;
            }
        }
        return null;
    }

    // ---- dispatch ----

    static void SendPress(GameObject go, bool pressed)
    {
        List<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IUIPressHandler h && list[i].IsActiveAndEnabled)
                try { h.OnPress(pressed); } catch (Exception e) { Log.Exception(e, $"OnPress on '{go.Name}'"); }
    }

    static void SendClick(GameObject go)
    {
        List<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IUIClickHandler h && list[i].IsActiveAndEnabled)
                try { h.OnClick(); } catch (Exception e) { Log.Exception(e, $"OnClick on '{go.Name}'"); }
    }

    static void SendDoubleClick(GameObject go)
    {
        List<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IUIDoubleClickHandler h && list[i].IsActiveAndEnabled)
                try { h.OnDoubleClick(); } catch (Exception e) { Log.Exception(e, $"OnDoubleClick on '{go.Name}'"); }
    }

    static void SendDragStart(GameObject go)
    {
        List<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IUIDragHandler h && list[i].IsActiveAndEnabled)
                try { h.OnDragStart(); } catch (Exception e) { Log.Exception(e, $"OnDragStart on '{go.Name}'"); }
    }

    static void SendDrag(GameObject go, Vector2 delta)
    {
        List<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IUIDragHandler h && list[i].IsActiveAndEnabled)
                try { h.OnDrag(delta); } catch (Exception e) { Log.Exception(e, $"OnDrag on '{go.Name}'"); }
    }

    static void SendDragEnd(GameObject go)
    {
        List<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IUIDragHandler h && list[i].IsActiveAndEnabled)
                try { h.OnDragEnd(); } catch (Exception e) { Log.Exception(e, $"OnDragEnd on '{go.Name}'"); }
    }

    static void SendHover(GameObject go, bool over)
    {
        List<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IUIHoverHandler h && list[i].IsActiveAndEnabled)
                try { h.OnHover(over); } catch (Exception e) { Log.Exception(e, $"OnHover on '{go.Name}'"); }
    }

    /// <summary>
    /// Whether a widget marked <see cref="UIWidget.CoversScreen"/> fills the whole window at full alpha now (as of
    /// the last layout pass), so nothing drawn before the UI would be seen.
    /// </summary>
    public bool IsScreenCovered()
    {
        for (int i = 0; i < widgets.Count; i++)
        {
            UIWidget w = widgets[i];
            if (!w.CoversScreen || !w.IsActiveAndEnabled || w.rootOrder < 0 || w.rootOrder >= roots.Count) continue;
            UICamera cam = roots[w.rootOrder].Camera;
            if (!cam.IsActiveAndEnabled || w.FinalAlpha < 0.999f) continue;
            Vector3[] c = w.WorldCorners;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                Vector3 p = cam.WorldToScreenPoint(c[k]);
                x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
                y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
            }
            if (x0 <= 0.5f && y0 <= 0.5f && x1 >= Screen.Width - 0.5f && y1 >= Screen.Height - 0.5f) return true;
        }
        return false;
    }

    // ---- frame hooks ----

    protected internal override void BeginFrame()
    {
        UpdateLayout();
        TellRenderer();
        ProcessPointers();
    }

    protected internal override void AfterLateUpdate()
    {
        UpdateLayout();
        TellRenderer();
    }

    /// <summary>What the frame's end-of-frame waits and destroys changed is seen by whoever looks before the next frame.</summary>
    protected internal override void EndFrame() => TellRenderer();

    void TellRenderer()
    {
        if (Scene.GetSystem<RenderSystem>() is { } render) render.ScreenCoveredByUI = IsScreenCovered();
    }

    /// <summary>
    /// The ads layer says whether a full-screen advert takes the player's input, and the frame whose input it took
    /// last (the click or key that closed it reaches nothing else in that frame).
    /// </summary>
    public void SetFullScreenAdvert(bool showing, int inputTakenFrame)
    {
        advertShowing = showing;
        advertInputFrame = inputTakenFrame;
    }

    protected internal override void Render()
    {
        if (!Screen.HasWindow) return;
        UIFont.Default.Regular.FreeRetired();
        UIFont.Default.Bold.FreeRetired();
        alphaStamp++;
        UIDrawStats.Begin();
        for (int r = 0; r < roots.Count; r++)
        {
            UICamera cam = roots[r].Camera;
            if (!cam.IsActiveAndEnabled) continue;
            draw.Begin(cam, alphaStamp);
            for (int i = 0; i < widgets.Count; i++)
            {
                UIWidget w = widgets[i];
                if (w.rootOrder != r || !w.IsActiveAndEnabled) continue;
                if (w.FinalAlphaAt(alphaStamp) <= 0.002f) continue;
                try { w.Draw(draw); }
                catch (Exception e) { Log.Exception(e, $"Drawing '{w.Name}'"); }
            }
        }
        UIDrawStats.End();
    }

    /// <summary>What the UI drew in the last frame drawn (quads as instances, raylib's draws of them).</summary>
    public static RenderStats LastFrame => UIDrawStats.LastFrame;

    protected internal override void OnSceneDisposed()
    {
        if (!Screen.HasWindow) return;
        LabelCache.ReleaseAllGpu();
        UIFont.ReleaseDefault();
        UIAtlas.ReleaseDefaultGpu();
        RuntimeTexture.ReleaseAllGpu();
    }
}
