using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tumble.Engine;

/// <summary>
/// Draws the meshes under its object that stay put as a few merged meshes, one per look (colour,
/// texture, lit) in each square of the ground <see cref="RegionSize"/> across, instead of one draw
/// each; a merge whose members have coarse stand-ins keeps one of them beside it
/// (<see cref="Mesh.Coarse"/>). A mesh joins once it has kept still for <see cref="SettleFrames"/>
/// frames, so what moves all the time (a spinning item) is never merged. When a merged mesh moves, is
/// switched off or goes, its part of the merge is emptied in place and it is drawn on its own until it
/// has kept still again, then written back where it was. Renderers added under the object are laid
/// out with the other members of their looks and squares only, so a board made a band of squares at
/// a time merges each band once; once a member is gone for good the whole merge is laid out anew.
/// Translucent surfaces are never merged.
/// </summary>
public sealed class StaticBatch : Component
{
    public const int SettleFrames = 10;
    /// <summary>The side of the squares of ground that are merged apart, in world units.</summary>
    public const float RegionSize = 8f;
    // raylib indexes meshes with 16 bits.
    private const int MaxChunkVertices = ushort.MaxValue + 1;

    private readonly List<Member> _members = new();
    private readonly List<Member> _waiting = new();
    private readonly List<MeshRenderer> _found = new();
    private readonly Dictionary<Place, Group> _groups = new();
    private readonly List<Group> _relaid = new();
    private int _structureSeen = -1;
    private long _buildAt = -1;
    private bool _addedStandStill;

    protected override void OnEnable() => _structureSeen = -1;

    /// <summary>
    /// The renderers added under the object before its next draw stand still (a board just made): they
    /// join the merge in that draw rather than after <see cref="SettleFrames"/> frames drawn one by
    /// one. One that moves after all leaves it as any member does.
    /// </summary>
    public void AddedStandStill() => _addedStandStill = true;

    protected override void OnDisable() => Release();

    /// <summary>Adds this frame's merged meshes; called by the world as it fills the draw list.</summary>
    internal void AddDraws(List<MeshDraw> draws)
    {
        long frame = World.Time.FrameCount;
        if (_structureSeen != World.StructureVersion)
        {
            _structureSeen = World.StructureVersion;
            FindRenderers(out int present, out int added);
            // Members gone while others come (a board loaded anew): all laid out again without them. Gone
            // alone, they only leave their parts emptied (nothing is allocated in a frame of play).
            if (added > 0 && present < _members.Count) Restart(frame);
            else if (added > 0) AddNew(frame);
        }
        _addedStandStill = false;
        if (_buildAt >= 0 && frame >= _buildAt) Build(frame);
        else
        {
            CheckLooks(frame);
            Rejoin(frame);
        }
        foreach (var group in _groups.Values)
        {
            for (int c = 0; c < group.Chunks.Count; c++)
            {
                var chunk = group.Chunks[c];
                if (chunk.Live == 0) continue;
                if (chunk.Dirty) chunk.Upload();
                draws.Add(new MeshDraw(chunk.Mesh, Matrix4x4.Identity, group.Material));
            }
        }
    }

    /// <summary>The renderers under the object that are not destroyed: how many are members still, how many are new.</summary>
    private void FindRenderers(out int present, out int added)
    {
        _found.Clear();
        GameObject.GetComponentsInChildren(_found, includeInactive: true);
        present = added = 0;
        for (int i = 0; i < _found.Count; i++)
        {
            var renderer = _found[i];
            if (renderer.GameObject.IsDestroyed) continue;
            if (renderer.BatchMember == null) added++;
            else if (renderer.BatchMember.Batch == this) present++;
        }
    }

    /// <summary>
    /// Everything drawn on its own again while the merge is laid out anew: a place for every opaque
    /// mesh under the object, filled in once it has kept still.
    /// </summary>
    private void Restart(long frame)
    {
        Release();
        long joined = JoinedAt(frame);
        for (int i = 0; i < _found.Count; i++)
            if (_found[i].BatchMember == null && !_found[i].GameObject.IsDestroyed) Join(_found[i], joined);
        foreach (var group in _groups.Values) group.LayOut();
        // Room for all now, so members coming and going later allocate nothing.
        _waiting.EnsureCapacity(_members.Count);
        _buildAt = joined + SettleFrames;
    }

    /// <summary>When new members count as having last moved: long enough ago to merge at once when they stand still.</summary>
    private long JoinedAt(long frame) => _addedStandStill ? frame - SettleFrames : frame;

    /// <summary>
    /// The new renderers join, laid out with the members of their own looks and squares only: those
    /// leave the merge until their vertices are written again, the rest of it stays as it is.
    /// </summary>
    private void AddNew(long frame)
    {
        for (int i = 0; i < _found.Count; i++)
        {
            var renderer = _found[i];
            if (renderer.BatchMember != null || renderer.GameObject.IsDestroyed) continue;
            var member = Join(renderer, JoinedAt(frame));
            if (member.Group != null) ToLayOut(member.Group);
            Wait(member);
        }
        foreach (var group in _relaid)
        {
            group.Relaid = false;
            foreach (var member in group.Members)
            {
                if (!member.InMerge) continue;
                member.InMerge = false;
                member.Renderer.Batched = false;
                Wait(member);
            }
            group.LayOut();
        }
        _relaid.Clear();
    }

    private void ToLayOut(Group group)
    {
        if (group.Relaid) return;
        group.Relaid = true;
        _relaid.Add(group);
    }

    /// <summary>A member for the renderer, with a place in the group of its look and square when it can be merged.</summary>
    private Member Join(MeshRenderer renderer, long frame)
    {
        var member = new Member(this, renderer) { MovedAt = frame };
        renderer.BatchMember = member;
        renderer.Transform.MatrixListener = member;
        _members.Add(member);
        var mesh = renderer.Mesh;
        var material = renderer.SharedMaterial;
        if (mesh == null || material.Color.A < 0.999f) return member;
        member.Rest = renderer.Transform.Position;
        var place = Place.Of(new Look(material.Color, material.MainTexture, material.Lit), member.Rest);
        if (!_groups.TryGetValue(place, out var group)) _groups[place] = group = new Group(material);
        group.Material = material;
        group.Members.Add(member);
        member.Group = group;
        member.Mesh = mesh;
        member.Material = material;
        member.MaterialVersion = material.Version;
        return member;
    }

    private void Wait(Member member)
    {
        if (member.Waiting) return;
        member.Waiting = true;
        _waiting.Add(member);
    }

    private void Release()
    {
        foreach (var member in _members)
        {
            member.Renderer.Batched = false;
            if (member.Renderer.BatchMember == member) member.Renderer.BatchMember = null;
            if (member.Renderer.Transform.MatrixListener == member) member.Renderer.Transform.MatrixListener = null;
        }
        _members.Clear();
        _waiting.Clear();
        foreach (var group in _relaid) group.Relaid = false;
        _relaid.Clear();
        foreach (var group in _groups.Values)
        {
            group.Members.Clear();
            foreach (var chunk in group.Chunks) chunk.Clear();
        }
        _buildAt = -1;
    }

    /// <summary>What has kept still goes into its place; the rest waits until it has.</summary>
    private void Build(long frame)
    {
        _buildAt = -1;
        foreach (var member in _members)
        {
            if (member.Chunk == null || member.Waiting) continue;
            member.Waiting = true;
            _waiting.Add(member);
        }
        Rejoin(frame);
    }

    /// <summary>A merged surface that changed its mesh or material needs a merge built anew.</summary>
    private void CheckLooks(long frame)
    {
        for (int i = 0; i < _members.Count; i++)
        {
            var m = _members[i];
            if (!m.InMerge) continue;
            var material = m.Renderer.SharedMaterial;
            if (m.Renderer.Mesh == m.Mesh && material == m.Material && material.Version == m.MaterialVersion) continue;
            Restart(frame);
            return;
        }
    }

    private void Rejoin(long frame)
    {
        for (int i = _waiting.Count - 1; i >= 0; i--)
        {
            var member = _waiting[i];
            if (frame - member.MovedAt < SettleFrames) continue;
            _waiting.RemoveAt(i);
            member.Waiting = false;
            var renderer = member.Renderer;
            if (member.Chunk == null || !renderer.IsActiveAndEnabled || !IsUnder(renderer.Transform)) continue;
            member.Chunk.WriteVertices(member);
            member.InMerge = true;
            renderer.Batched = true;
        }
    }

    private bool IsUnder(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == Transform) return true;
        return false;
    }

    private void Unsettle(Member member)
    {
        member.MovedAt = World.Time.FrameCount;
        if (member.InMerge)
        {
            member.InMerge = false;
            member.Renderer.Batched = false;
            member.Chunk!.Empty(member);
        }
        Wait(member);
    }

    private readonly record struct Look(Color Color, Texture? Texture, bool Lit);

    /// <summary>A look within one square of the ground, so a merge out of the camera's view can be left out.</summary>
    private readonly record struct Place(Look Look, int X, int Z)
    {
        public static Place Of(Look look, Vector3 at) =>
            new(look, (int)MathF.Floor(at.X / RegionSize), (int)MathF.Floor(at.Z / RegionSize));
    }

    /// <summary>A renderer under the batch, and where its vertices sit in the merge.</summary>
    internal sealed class Member(StaticBatch batch, MeshRenderer renderer) : IWorldMatrixListener
    {
        public readonly StaticBatch Batch = batch;
        public readonly MeshRenderer Renderer = renderer;
        /// <summary>The look and square it is merged in; none when it cannot be merged.</summary>
        internal Group? Group;
        internal Chunk? Chunk;
        public Slot Fine, Coarse;
        public Mesh? Mesh;
        public Material? Material;
        public int MaterialVersion;
        /// <summary>Where its triangles collapse to while it is out of the merge: near its place, so the merge's bounds stay tight.</summary>
        public Vector3 Rest;
        public long MovedAt;
        public bool InMerge, Waiting;

        public void WorldMatrixChanged(Transform transform) => Batch.Unsettle(this);

        /// <summary>Switched on or off: out of the merge until it has kept still.</summary>
        public void Changed() => Batch.Unsettle(this);
    }

    /// <summary>Where one member's vertices and indices sit in a merged mesh.</summary>
    internal readonly record struct Slot(int VertexStart, int VertexCount, int IndexStart);

    internal sealed class Group(Material material)
    {
        public Material Material = material;
        public readonly List<Member> Members = new();
        public readonly List<Chunk> Chunks = new();
        /// <summary>In the list of groups to lay out again this frame.</summary>
        public bool Relaid;

        /// <summary>Every member a place in the chunks, which are emptied first; each member's triangles collapsed until its vertices are written.</summary>
        public void LayOut()
        {
            foreach (var chunk in Chunks) chunk.Clear();
            foreach (var member in Members)
            {
                member.Chunk = ChunkFor(member.Mesh!);
                member.Chunk.Reserve(member, member.Mesh!);
            }
            foreach (var chunk in Chunks) chunk.Allocate();
            foreach (var member in Members) member.Chunk!.WriteIndices(member);
        }

        public Chunk ChunkFor(Mesh mesh)
        {
            int fine = mesh.Positions.Length, coarse = (mesh.Coarse ?? mesh).Positions.Length;
            for (int i = 0; i < Chunks.Count; i++)
                if (Chunks[i].Fine.VertexCount + fine <= MaxChunkVertices && Chunks[i].Coarse.VertexCount + coarse <= MaxChunkVertices) return Chunks[i];
            var chunk = new Chunk();
            Chunks.Add(chunk);
            return chunk;
        }
    }

    /// <summary>
    /// One merged mesh, and beside it the same members in their coarse stand-ins where any has one;
    /// the merged mesh names it as its own stand-in, drawn small at the finest member's threshold.
    /// </summary>
    internal sealed class Chunk
    {
        public readonly Merge Fine = new(), Coarse = new();
        public int Members;
        /// <summary>Members whose vertices are in place; none, and the chunk is not drawn.</summary>
        public int Live;
        public bool Dirty;
        private bool _hasCoarse;
        private float _coarseBelow = float.MaxValue;

        public Mesh Mesh => Fine.Mesh;

        public void Clear()
        {
            Fine.Clear();
            Coarse.Clear();
            Members = Live = 0;
            _hasCoarse = false;
            _coarseBelow = float.MaxValue;
        }

        public void Reserve(Member member, Mesh mesh)
        {
            member.Fine = Fine.Reserve(mesh);
            member.Coarse = Coarse.Reserve(mesh.Coarse ?? mesh);
            if (mesh.Coarse != null)
            {
                _hasCoarse = true;
                _coarseBelow = MathF.Min(_coarseBelow, mesh.CoarseBelow);
            }
            Members++;
        }

        /// <summary>Arrays of the reserved size.</summary>
        public void Allocate()
        {
            if (Members == 0) return;
            Fine.Allocate();
            if (_hasCoarse) Coarse.Allocate();
            Fine.Mesh.SetCoarse(_hasCoarse ? Coarse.Mesh : null, _coarseBelow);
        }

        public void WriteIndices(Member member)
        {
            Fine.WriteIndices(member.Fine, member.Mesh!, member.Rest);
            if (_hasCoarse) Coarse.WriteIndices(member.Coarse, member.Mesh!.Coarse ?? member.Mesh, member.Rest);
            Dirty = true;
        }

        public void WriteVertices(Member member)
        {
            var world = member.Renderer.Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            Fine.WriteVertices(member.Fine, member.Mesh!, world, normalMatrix);
            if (_hasCoarse) Coarse.WriteVertices(member.Coarse, member.Mesh!.Coarse ?? member.Mesh, world, normalMatrix);
            Live++;
            Dirty = true;
        }

        /// <summary>Its triangles collapse to a point, which draws nothing.</summary>
        public void Empty(Member member)
        {
            Fine.Empty(member.Fine, member.Rest);
            if (_hasCoarse) Coarse.Empty(member.Coarse, member.Rest);
            Live--;
            Dirty = true;
        }

        public void Upload()
        {
            Fine.Mesh.Touch();
            if (_hasCoarse) Coarse.Mesh.Touch();
            Dirty = false;
        }
    }

    /// <summary>One level of detail of a chunk: its members' vertices in world space, one after another.</summary>
    internal sealed class Merge
    {
        public readonly Mesh Mesh = new("static batch", [], [], [], []);
        public int VertexCount, IndexCount;

        public void Clear() => VertexCount = IndexCount = 0;

        public Slot Reserve(Mesh source)
        {
            var slot = new Slot(VertexCount, source.Positions.Length, IndexCount);
            VertexCount += source.Positions.Length;
            IndexCount += source.Indices.Length;
            return slot;
        }

        /// <summary>
        /// Arrays of the reserved size; the old ones are kept when the size is the same (a stage played
        /// again). They live as long as the board, so they are made where the collector never moves them:
        /// copied up through its young generations, a 64 × 64 board's tens of megabytes of vertices made
        /// its pauses in the frames of the load.
        /// </summary>
        public void Allocate()
        {
            if (Mesh.Positions.Length == VertexCount && Mesh.Indices.Length == IndexCount)
            {
                Mesh.Touch();
                return;
            }
            Mesh.Replace(Lasting<Vector3>(VertexCount), Lasting<Vector3>(VertexCount), Lasting<Vector2>(VertexCount), Lasting<int>(IndexCount));
        }

        private static T[] Lasting<T>(int length) => GC.AllocateArray<T>(length, pinned: true);

        /// <summary>Its place laid out, its triangles collapsed at <paramref name="rest"/> until its vertices are written.</summary>
        // The loops over a board's vertices run in the frames of a load, too few to wait for the
        // optimising compiler's second pass: they are optimised from their first call.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void WriteIndices(Slot slot, Mesh source, Vector3 rest)
        {
            bool hasUvs = source.Uvs.Length == source.Positions.Length;
            for (int v = 0; v < slot.VertexCount; v++) Mesh.Uvs[slot.VertexStart + v] = hasUvs ? source.Uvs[v] : Vector2.Zero;
            for (int i = 0; i < source.Indices.Length; i++) Mesh.Indices[slot.IndexStart + i] = slot.VertexStart + source.Indices[i];
            Empty(slot, rest);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void WriteVertices(Slot slot, Mesh source, in Matrix4x4 world, in Matrix4x4 normalMatrix)
        {
            bool hasNormals = source.Normals.Length == source.Positions.Length;
            for (int v = 0; v < slot.VertexCount; v++)
            {
                int at = slot.VertexStart + v;
                Mesh.Positions[at] = Vector3.Transform(source.Positions[v], world);
                Mesh.Normals[at] = Vector3.Normalize(Vector3.TransformNormal(hasNormals ? source.Normals[v] : Vector3.UnitY, normalMatrix));
            }
        }

        public void Empty(Slot slot, Vector3 rest) => Array.Fill(Mesh.Positions, rest, slot.VertexStart, slot.VertexCount);
    }
}
