using System.Numerics;

namespace Stakko.Engine;

/// <summary>An object of the scene: name, tag, active flag, parent and children, transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf;
    private SceneObject? _parent;
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;
    // rotation and scale part of the local matrix, kept until the rotation or the scale changes
    private float _ma = 1f, _mb, _mc, _md = 1f;
    /// <summary>
    /// Can start false because the initial matrix values (1, 0, 0, 1) already match rotation 0 and
    /// scale 1.
    /// </summary>
    private bool _turnDirty;

    internal object? PoolOwner;
    /// <summary>Waiting in its pool's idle queue.</summary>
    internal bool PoolIdle;
    /// <summary>While a root: its share of the frame's lists (kept when it becomes a child, for a pooled object that is a root again later).</summary>
    internal HierarchyCache.Segment? CacheSegment;

    public SceneObject(Runtime runtime, string name, SceneObject? parent = null, bool active = true)
    {
        Runtime = runtime;
        this.name = name;
        _activeSelf = active;
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
        }
        else
        {
            runtime.Scenes.AddRoot(this);
        }
        // Runs after the parent is linked, since the climb to the root starts from that link.
        runtime.MarkHierarchyDirty(this);
    }

    public Runtime Runtime { get; }
    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public bool isDestroyed { get; private set; }
    public bool survivesSceneLoad { get; internal set; }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy
    {
        get
        {
            // One switched-off ancestor is enough to make the object inactive, whatever its own
            // flag says.
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf) return false;
            return !isDestroyed;
        }
    }

    public SceneObject? parent => _parent;
    /// <summary>
    /// This is the live list, so a foreach over it fails if the loop body adds, reparents or
    /// destroys a child.
    /// </summary>
    public IReadOnlyList<SceneObject> children => _children;
    public int childCount => _children.Count;

    /// <summary>Room for this many children now, so adding them later in play allocates nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<Component> components => _components;

    // ---- transform ----

    public Vector3 localPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>Rotation in degrees about the screen axis, counter-clockwise positive.</summary>
    public float localRotation
    {
        get => _localRotation;
        set
        {
            // Both rotation setters end here, so the stored angle is always normalized and the
            // cached matrix part is always marked stale.
            _localRotation = Angles.Normalize(value);
            _turnDirty = true;
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            _turnDirty = true;
        }
    }

    public Affine LocalMatrix
    {
        get
        {
            if (_turnDirty)
            {
                // Built with a zero position, so the cached part depends on rotation and scale
                // alone; the position is added on each read and moving an object never costs a
                // rebuild.
                var m = Affine.FromTrs(Vector3.Zero, _localRotation, _localScale);
                _ma = m.A;
                _mb = m.B;
                _mc = m.C;
                _md = m.D;
                _turnDirty = false;
            }
            return new Affine(_ma, _mb, _mc, _md, _localPosition.X, _localPosition.Y, _localPosition.Z);
        }
    }

    public Affine WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            // The parent's matrix goes on the left, so a point passes through the child's
            // transform first and the outermost ancestor's last; swapping the operands would
            // misplace children of turned or scaled parents.
            for (var p = _parent; p != null; p = p._parent)
                m = p.LocalMatrix.Multiply(m);
            return m;
        }
    }

    // the renderer's reading of this object's world placement, kept for the rest of its pass (nothing
    // moves while it reads the scene): the children of one parent do not each walk up to the root again
    private int _pass = -1;
    private bool _passActive;
    private Affine _passWorld;
    private float _passRotation;
    private Vector3 _passScale;

    // this object's world matrix, rotation (not normalised) and scale in the pass, and whether it is
    // active in the hierarchy
    private bool InPass(int pass)
    {
        if (_pass == pass) return _passActive;
        _pass = pass;
        var local = LocalMatrix;
        var p = _parent;
        if (p == null)
        {
            _passActive = _activeSelf && !isDestroyed;
            _passWorld = local;
            _passRotation = _localRotation;
            _passScale = _localScale;
        }
        else
        {
            _passActive = p.InPass(pass) && _activeSelf && !isDestroyed;
            _passWorld = p._passWorld.Multiply(local);
            _passRotation = p._passRotation + _localRotation;
            _passScale = p._passScale * _localScale;
        }
        return _passActive;
    }

    /// <summary>
    /// The world matrix and rotation for the renderer's <paramref name="pass"/> (a number new for each
    /// reading of the scene); false when the object is not active in the hierarchy (the outputs are
    /// then not to be used).
    /// </summary>
    internal bool TryGetActiveWorld(int pass, out Affine world, out float worldRotation)
    {
        world = LocalMatrix;
        worldRotation = _localRotation;
        if (!_activeSelf || isDestroyed) return false;
        if (_parent != null)
        {
            if (!_parent.InPass(pass)) return false;
            world = _parent._passWorld.Multiply(world);
            worldRotation += _parent._passRotation;
        }
        worldRotation = Angles.Normalize(worldRotation);
        return true;
    }

    /// <summary>position, rotation and lossyScale for the renderer's <paramref name="pass"/>.</summary>
    internal void GetPlacement(int pass, out Vector3 worldPosition, out float worldRotation, out Vector3 worldScale)
    {
        var r = _localRotation;
        var s = _localScale;
        worldPosition = _localPosition;
        if (_parent != null)
        {
            _parent.InPass(pass);
            r += _parent._passRotation;
            s *= _parent._passScale;
            worldPosition = _parent._passWorld.TransformPoint(_localPosition);
        }
        worldRotation = Angles.Normalize(r);
        worldScale = s;
    }

    public Vector3 position
    {
        get => _parent == null ? _localPosition : _parent.WorldMatrix.TransformPoint(_localPosition);
        // The inverse of the getter: the world point is taken back into the parent's space, while
        // a root's local and world positions are the same.
        set => _localPosition = _parent == null ? value : _parent.WorldMatrix.InverseTransformPoint(value);
    }

    public float rotation
    {
        get
        {
            var r = _localRotation;
            for (var p = _parent; p != null; p = p._parent) r += p._localRotation;
            return Angles.Normalize(r);
        }
        set
        {
            var parentRotation = _parent?.rotation ?? 0f;
            // World rotation is the sum of the local ones, so the parent's share is subtracted: 90
            // under a parent at 30 stores 60.
            localRotation = value - parentRotation;
        }
    }

    public Vector3 lossyScale
    {
        get
        {
            // Scales are multiplied axis by axis without regard to rotation, so the result is only
            // approximate when a turned child sits under a parent scaled unevenly.
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public void Translate(Vector3 delta) => position += delta;

    /// <summary>Rotates about a world point by the given degrees (counter-clockwise positive).</summary>
    public void RotateAround(Vector3 point, float degrees)
    {
        var (sin, cos) = Affine.SinCos(degrees);
        var p = position - point;
        // Turns the offset from the point in the X/Y plane and leaves Z alone: an offset of (2, 0)
        // turned by 90 degrees becomes (0, 2).
        var rotated = new Vector3(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos, p.Z);
        position = point + rotated;
        localRotation = _localRotation + degrees;
    }

    /// <summary>Changes the parent; with worldPositionStays the world position, rotation and scale are kept.</summary>
    public void SetParent(SceneObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // The walk begins at newParent itself, so it also rejects making an object its own parent.
        // A cycle would make every climb to the root run forever.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");

        // These are read before the links change, because each one is computed through the current
        // parent.
        var wasActive = activeInHierarchy;
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;

        // the old root's share loses the object, the new one's gains it
        Runtime.MarkHierarchyDirty(this);
        if (_parent != null) _parent._children.Remove(this);
        else Runtime.Scenes.RemoveRoot(this);

        _parent = newParent;
        if (newParent != null) newParent._children.Add(this);
        else Runtime.Scenes.AddRoot(this);

        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            // Dividing by the new parent's scale undoes its effect: a world scale of 3 under a
            // parent of scale 2 is stored as 1.5.
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // The links now lead to the new root, so this second call marks a different share from the
        // one above.
        Runtime.MarkHierarchyDirty(this);
        var nowActive = activeInHierarchy;
        // Lifecycle is told only when the effective state flips, and only after the new place and
        // transform are set; a move between two active parents triggers nothing.
        if (wasActive != nowActive) Lifecycle.PropagateActive(this, nowActive);
    }

    /// <summary>
    /// With a parent scale of 0 no local value can restore the world scale, so the world value is
    /// stored as it is instead of infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    // ---- activation ----

    public void SetActive(bool value)
    {
        if (isDestroyed || _activeSelf == value) return;
        // Under an inactive parent only the flag is stored, as the effective state stays off
        // either way. The flag is set before Lifecycle is called, so code run from there reads the
        // new state.
        var parentActive = _parent?.activeInHierarchy ?? true;
        _activeSelf = value;
        Runtime.MarkHierarchyDirty(this);
        if (parentActive) Lifecycle.PropagateActive(this, value);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component whose fields are set by init before its creation step runs.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        // Runs before the component is attached, so init can set fields but can't rely on the
        // owning object.
        init(c);
        return AddComponent(c);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (isDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        if (component.gameObjectOrNull != null) throw new InvalidOperationException("Component already belongs to an object.");
        // Attached and listed before activation, so code run by Lifecycle can already find the
        // component through its object. On an inactive object the activation is skipped here.
        component.Attach(this);
        _components.Add(component);
        Runtime.MarkHierarchyDirty(this);
        if (activeInHierarchy) Lifecycle.Activate(component);
        return component;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        Runtime.MarkHierarchyDirty(this);
    }

    public T? GetComponent<T>() where T : class
    {
        // Components are searched in the order they were added, so the first of several matches
        // wins; destroyed ones still in the list are passed over.
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].isDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].isDestroyed) return _components[i];
        return null;
    }

    /// <summary>First component of the type on this object or, depth first, its active descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => GetComponentInChildren(typeof(T), includeInactive) as T;

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        // Checks the whole chain of ancestors, so a search started under a hidden parent finds
        // nothing unless includeInactive is set.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent(type);
        if (own != null) return own;
        for (var i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren(type, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Looks at each object's own flag only, so inactive ancestors of the starting object don't
        // matter here. Matches are appended and results is not cleared, so a caller reusing a list
        // must empty it first.
        if (!includeInactive && !_activeSelf) return;
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].isDestroyed) results.Add(t);
        for (var i = 0; i < _children.Count; i++)
            _children[i].GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object, then goes upwards, and doesn't look at activity.
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names.</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            // Takes the first child of that name, active or not, and never goes back: with two
            // children "A" of which only the second holds "B", the path "A/B" gives null.
            foreach (var c in current._children)
                if (c.name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public bool CompareTag(string t) => tag == t;

    // ---- destruction ----

    /// <summary>Destroys this object and its descendants at once: disabled, destroyed, detached.</summary>
    public void Destroy()
    {
        if (isDestroyed) return;
        // Deactivation comes first, while the object is still linked and not yet marked destroyed.
        if (activeInHierarchy) Lifecycle.PropagateActive(this, false);
        Lifecycle.DestroyTree(this);
        // Has to come before the unlinking below, or the climb would stop at this object and the
        // old root's share would keep it.
        Runtime.MarkHierarchyDirty(this);
        if (_parent != null) _parent._children.Remove(this);
        else Runtime.Scenes.RemoveRoot(this);
        _parent = null;
        CacheSegment = null;
    }

    /// <summary>
    /// Nothing sets the flag back, so a destroyed object stays destroyed: SetActive ignores it and
    /// AddComponent throws.
    /// </summary>
    internal void MarkDestroyed() => isDestroyed = true;

    public override string ToString() => name;
}
