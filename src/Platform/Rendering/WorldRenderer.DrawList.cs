using System.Numerics;

namespace Platform.Rendering;

internal static partial class WorldRenderer
{
    /// <summary>What one camera draws this frame, sorted by render queue before drawing. Reused every camera.</summary>
    internal sealed class DrawList
    {
        private static readonly ItemOrder Order = new();
        private Item[] _items = new Item[256];
        private Vector3 _eye;

        public int Count { get; private set; }

        public ref readonly Item ItemAt(int index) => ref _items[index];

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

        public void Sort() => Array.Sort(_items, 0, Count, Order);

        private ref Item Next()
        {
            if (Count == _items.Length)
                Array.Resize(ref _items, _items.Length * 2);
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

        /// <summary>Queue first; transparent items far to near; otherwise the order they were added.</summary>
        private sealed class ItemOrder : IComparer<Item>
        {
            public int Compare(Item a, Item b)
            {
                if (a.Queue != b.Queue)
                    return a.Queue < b.Queue ? -1 : 1;
                if (a.Queue >= TransparentQueue && a.Distance != b.Distance)
                    return a.Distance > b.Distance ? -1 : 1;
                return a.Sequence.CompareTo(b.Sequence);
            }
        }
    }
}
