/*
 * Stores a complete four-way tree without links: parent, child and level are worked out from a
 * node's index through two small tables. Positions outside the tree give -1 from the lookups, and
 * a logged error from the indexer. A constructor that refuses its input logs an error and leaves
 * an empty tree instead of throwing.
 */
using Engine;

namespace Corvane.GameWorld;

/// <summary>
/// A full four-way tree in one flat array: level h (the root is level 1) holds 4^(h−1) nodes from
/// index (4^(h−1) − 1) / 3 on, children of a node next to each other in child order 0..3.
/// </summary>
public sealed class QuadTree<T> where T : class
{
    public const int kNodeMaxCount = 1398101;
    public const int kDefaultTreeHeight = 4;
    public const int kMaxTreeHeight = 6;

    private static readonly int[] s_cachePow4 = { 1, 4, 16, 64, 256, 1024, 4096, 16384, 65536, 262144, 1048576 };
    /// <summary>
    /// Entry h counts the nodes of the first h levels, which is also the index where level h + 1
    /// begins: level 3 runs from 5 to 20.
    /// </summary>
    private static readonly int[] s_cacheNodeCount = { 0, 1, 5, 21, 85, 341, 1365, 5461, 21845, 87381, 349525, kNodeMaxCount };

    public int height;
    public int nodeCount;
    private T?[] m_node = Array.Empty<T?>();

    public QuadTree(int height)
    {
        if (height > kMaxTreeHeight)
        {
            Debug.LogError("[四叉树] 创建的四叉树过深.");
            return;
        }

        this.height = Math.Max(1, height);
        nodeCount = s_cacheNodeCount[this.height];
        m_node = new T?[nodeCount];
    }

    public QuadTree(int height, T?[] nodes)
    {
        if (height > kMaxTreeHeight)
        {
            Debug.LogError($"[四叉树] 创建的四叉树过深. (树深度:{height})");
            return;
        }

        nodeCount = nodes.Length;
        var expected = s_cacheNodeCount[Math.Max(0, height)];
        if (nodeCount == expected)
        {
            // The caller's array is kept, not copied, so writes through the indexer show in it.
            m_node = nodes;
            this.height = Math.Max(1, height);
            return;
        }

        Debug.LogError($"[四叉树] 节点长度与深度对不上. (树深度:{height} 期望节点长度:{expected} 实际节点长度:{nodeCount})");
        nodeCount = 0;
    }

    public T? this[int index]
    {
        get
        {
            if (index >= 0 && index < nodeCount) return m_node[index];
            Debug.LogError($"[四叉树] 索引超出范围 - index:{index}");
            return null;
        }
        set
        {
            if (index >= 0 && index < nodeCount) m_node[index] = value;
            else Debug.LogError($"[四叉树] 索引超出范围 - index:{index}");
        }
    }

    public int GetBeginIndex(int h) => h >= 1 && h <= height ? s_cacheNodeCount[h - 1] : -1;

    public int GetNodeCount(int h) => h >= 1 && h <= height ? s_cachePow4[h - 1] : -1;

    public int GetNodeHeight(int nodeIndex)
    {
        if (nodeIndex < 0) return -1;
        // Answered without looking at the size, so index 0 is level 1 even in an empty tree.
        if (nodeIndex == 0) return 1;
        for (var h = 2; h <= height; h++)
            if (nodeIndex >= s_cacheNodeCount[h - 1] && nodeIndex < s_cacheNodeCount[h]) return h;
        return -1;
    }

    public int GetParentIndex(int nodeIndex)
    {
        var h = GetNodeHeight(nodeIndex);
        if (h < 2) return -1;
        // Index 12 is on level 3, at offset 12 - 5 = 7; 7 / 4 = 1, so its parent is 1 + 1 = 2.
        return s_cacheNodeCount[h - 2] + (nodeIndex - s_cacheNodeCount[h - 1]) / 4;
    }

    public int GetNodeIndexInParent(int nodeIndex)
    {
        if (nodeIndex < 0) return -1;
        // The root has no parent yet gives 1, the same as a second child; other nodes give 0 to 3.
        if (nodeIndex == 0) return 1;
        var h = GetNodeHeight(nodeIndex);
        return h < 0 ? -1 : (nodeIndex - s_cacheNodeCount[h - 1]) % 4;
    }

    public int GetFirstChildIndex(int nodeIndex)
    {
        var h = GetNodeHeight(nodeIndex);
        if (h < 1 || h >= height) return -1;
        // The reverse of GetParentIndex: node 2 is at offset 1 on its level, so its children are 5
        // + 4 = 9 to 12.
        return s_cacheNodeCount[h] + 4 * (nodeIndex - s_cacheNodeCount[h - 1]);
    }

    /// <summary>
    /// The live array, whose entries may be null.
    /// </summary>
    public T?[] GetNodeArray() => m_node;
}
