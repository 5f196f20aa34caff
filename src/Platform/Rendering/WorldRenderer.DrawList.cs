using System.Numerics;

namespace Platform.Rendering;

internal static partial class WorldRenderer
{
    /// <summary>What one camera draws this frame, sorted by render queue before drawing. Reused every camera.</summary>
    internal sealed class DrawList
    {
        private Item[] _items = new Item[256];
        private ulong[] _keys = new ulong[256];
        private int[] _order = new int[256];
        // Order-free opaque draws that may share an instanced draw, by what they draw with: the group's
        // number (see Item.Group), so the sort brings them together.
        private readonly Dictionary<BatchGroup, int> _groups = new();
        private int _nextGroup;
        private Vector3 _eye;

        public int Count { get; private set; }

        /// <summary>The item drawn <paramref name="index"/>-th, after <see cref="Sort"/>.</summary>
        public ref readonly Item ItemAt(int index) => ref _items[_order[index]];

        public void Begin(Camera camera)
        {
            // Old references are dropped so destroyed meshes and materials can be collected.
            Array.Clear(_items, 0, Count);
            Count = 0;
            _groups.Clear();
            _nextGroup = 0;
            _eye = camera.Transform.Position;
        }

        public void Add(Mesh mesh, Material material, int pass, in Matrix4x4 matrix, PropertySheet? block, Renderer renderer)
        {
            ref var item = ref Next();
            item.Mesh = mesh;
            item.Material = material;
            item.Pass = pass;
            item.Matrix = matrix;
            item.Block = block;
            item.Record = null;
            item.Queue = material.RenderQueue;
            item.Distance = Vector3.DistanceSquared(_eye, matrix.Translation);
            var variant = material.GetVariant(pass);
            item.Variant = variant;
            item.Batchable = BatchValues.CanInstance(material, variant);
            item.Group = item.Batchable && item.Queue < TransparentQueue && BatchValues.OrderFree(variant.Pass, block, material)
                ? GroupOf(new BatchGroup(mesh, variant, BatchValues.Hash(variant.Pass, block, material)))
                : _nextGroup++;
        }

        /// <summary>
        /// True when item <paramref name="index"/> (sorted) can join an instanced draw led by item
        /// <paramref name="leader"/>: both renderer draws of the same mesh and compiled variant, in the same
        /// queue, with the same uniform values.
        /// </summary>
        public bool CanJoin(int leader, int index)
        {
            ref readonly var a = ref ItemAt(leader);
            ref readonly var b = ref ItemAt(index);
            return b.Batchable && b.Record == null && a.Record == null && ReferenceEquals(a.Mesh, b.Mesh)
                && ReferenceEquals(a.Variant, b.Variant) && a.Queue == b.Queue
                && BatchValues.SameUniforms(a.Variant!.Pass, a.Block, a.Material, b.Block, b.Material);
        }

        private int GroupOf(BatchGroup key)
        {
            if (!_groups.TryGetValue(key, out var group))
            {
                group = _nextGroup++;
                _groups.Add(key, group);
            }
            return group;
        }

        public void Add(DrawRecord record)
        {
            ref var item = ref Next();
            item.Mesh = record.Mesh;
            item.Material = record.Material;
            item.Pass = record.Pass;
            item.Matrix = Matrix4x4.Identity;
            item.Block = record.Block;
            item.Record = record;
            item.Queue = record.Material.RenderQueue;
            item.Distance = 0;
            item.Variant = record.Variant;
            item.Batchable = false;
            item.Group = _nextGroup++;
        }

        /// <summary>
        /// Orders the items by queue; within a transparent queue far to near, otherwise by group, then as
        /// added. A group is one item, or the order-free opaque draws that could share an instanced draw,
        /// placed where its first item was added; with instancing off every item is its own group, so the
        /// order is the order of adding. The keys pack it all, so the sort moves numbers only: queue in bits
        /// 48..63, then for transparent items the inverted distance and 16 bits of the sequence, for opaque
        /// ones 16 bits of the group and the whole sequence.
        /// </summary>
        public void Sort()
        {
            for (var i = 0; i < Count; i++)
            {
                ref readonly var item = ref _items[i];
                var queue = (ulong)Math.Clamp(item.Queue, 0, 0xFFFF) << 48;
                if (item.Queue >= TransparentQueue)
                {
                    var farFirst = ~BitConverter.SingleToUInt32Bits(Math.Max(0f, item.Distance));
                    _keys[i] = queue | ((ulong)farFirst << 16) | (uint)(item.Sequence & 0xFFFF);
                }
                else
                {
                    _keys[i] = queue | ((ulong)Math.Min(item.Group, 0xFFFF) << 32) | (uint)item.Sequence;
                }
                _order[i] = i;
            }
            Array.Sort(_keys, _order, 0, Count);
        }

        private ref Item Next()
        {
            if (Count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
                Array.Resize(ref _keys, _items.Length);
                Array.Resize(ref _order, _items.Length);
            }
            ref var item = ref _items[Count];
            item.Sequence = Count++;
            return ref item;
        }

        internal struct Item
        {
            public Mesh Mesh;
            public Material Material;
            public int Pass;
            public Matrix4x4 Matrix;
            public PropertySheet? Block;
            public DrawRecord? Record;
            public int Queue;
            public float Distance;
            public int Sequence;
            public ShaderVariant? Variant;
            // May be drawn in an instanced batch (see BatchValues.CanInstance).
            public bool Batchable;
            // Opaque items of one group are sorted together: see Sort.
            public int Group;
        }

        /// <summary>Draws that are likely to share an instanced draw: same mesh, same compiled variant, same uniform hash.</summary>
        private readonly record struct BatchGroup(Mesh Mesh, ShaderVariant Variant, ulong UniformHash);
    }
}
