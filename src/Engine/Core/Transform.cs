using System.Numerics;

namespace Tumble.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and its ordered children.
/// World values come from the chain of parents (row vectors: v × S × R × T × parent); the world
/// matrix is cached and worked out again only after this transform or one above it changed.
/// </summary>
/// <summary>Hears of a transform whose world matrix changed.</summary>
internal interface IWorldMatrixListener
{
    void WorldMatrixChanged(Transform transform);
}

public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    // Invariant: a clean transform has only clean transforms above it, so a dirty one has only dirty ones below.
    private bool _worldDirty;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Raised when position, rotation, scale, parent or the list of children change (the UI uses it to relayout).</summary>
    internal int Version { get; private set; }

    /// <summary>Told when the world matrix goes stale (at least once between two reads of it); a static batch listens.</summary>
    internal IWorldMatrixListener? MatrixListener { get; set; }

    /// <summary>The object's UI rect, if it has one: told when this transform moves or its children change.</summary>
    internal RectTransform? Rect { get; set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (value == _localPosition) return;
            _localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var normalized = Quaternion.Normalize(value);
            if (normalized == _localRotation) return;
            _localRotation = normalized;
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value == _localScale) return;
            _localScale = value;
            Changed();
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _localToWorld = Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    private void Changed()
    {
        Version++;
        MarkWorldDirty();
        Rect?.MarkLayoutDirty();
    }

    // The UI walks children in this order, so any change to the list reshapes its trees.
    private void ChildrenChanged()
    {
        Version++;
        if (Rect != null) GameObject.World.EventSystem.Tree.MarkStructureDirty();
    }

    private void MarkWorldDirty()
    {
        MatrixListener?.WorldMatrixChanged(this);
        if (_worldDirty) return;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkWorldDirty();
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : LocalToWorldMatrix.Translation;
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Moves along world axes, or along the object's own axes with <see cref="Space.Self"/>.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Turns about an axis by degrees; a positive turn follows the right-hand rule of System.Numerics.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        Rotation = space == Space.World ? turn * Rotation : Rotation * turn;
    }

    public int SiblingIndex => Parent == null ? 0 : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        Parent.ChildrenChanged();
    }

    /// <summary>Re-parents; with worldPositionStays the world position, rotation and scale are kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        bool wasRoot = Parent == null;
        if (Parent != null) { RemoveNearEnd(Parent._children, this); Parent.ChildrenChanged(); }
        Parent = parent;
        if (parent != null) { parent._children.Add(this); parent.ChildrenChanged(); }
        MarkWorldDirty();
        GameObject.World.StructureChanged();
        if (wasRoot && parent != null) GameObject.World.Scenes.RemoveRoot(GameObject);
        else if (!wasRoot && parent == null) GameObject.World.Scenes.AddRoot(GameObject);
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(scale.X / ps.X, scale.Y / ps.Y, scale.Z / ps.Z);
        }
        Version++;
        GameObject.World.RefreshActive(GameObject);
    }

    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    internal void DetachForDestroy()
    {
        if (Parent == null) return;
        RemoveNearEnd(Parent._children, this);
        Parent.ChildrenChanged();
    }

    /// <summary>
    /// Removes an item searching from the end: lists are cleared from their last item, and a search from
    /// the front would make clearing a board cost the square of its size.
    /// </summary>
    internal static bool RemoveNearEnd<T>(List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

    public Transform? Find(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].GameObject.Name == name) return _children[i];
        return null;
    }
}
