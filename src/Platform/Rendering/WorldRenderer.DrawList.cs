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
        private Vector3 _eye;

        public int Count { get; private set; }

        /// <summary>The item drawn <paramref name="index"/>-th, after <see cref="Sort"/>.</summary>
        public ref readonly Item ItemAt(int index) => ref _items[_order[index]];

        public void Begin(Camera camera)
        {
            // Old references are dropped so destroyed meshes and materials can be collected.
            Array.Clear(_items, 0, Count);
            Count = 0;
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
        }

        /// <summary>
        /// Orders the items by queue; within a transparent queue far to near, otherwise as added. The keys
        /// pack all three, so the sort moves numbers only: queue in bits 48..63, then for transparent items
        /// the inverted distance and 16 bits of the sequence, for opaque ones the whole sequence.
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
                    _keys[i] = queue | (uint)item.Sequence;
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
        }
    }
}
