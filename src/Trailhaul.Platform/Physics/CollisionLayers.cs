namespace Trailhaul.Platform.Physics;

/// <summary>
/// Which of the 32 collision layers touch each other. Every pair collides until it is switched off; the
/// matrix is symmetric. Casts choose their layers with a mask of their own.
/// </summary>
public sealed class CollisionLayers
{
    public const int Count = 32;

    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = -1;

    private readonly uint[] masks = new uint[Count];

    internal CollisionLayers()
    {
        Array.Fill(masks, uint.MaxValue);
    }

    /// <summary>Raised when the matrix changes, so the worlds can wake their bodies.</summary>
    internal event Action? Changed;

    /// <summary>True while no pair of layers is switched off: then the worlds need no layer filter at all.</summary>
    public bool AllCollide
    {
        get
        {
            foreach (var m in masks)
            {
                if (m != uint.MaxValue)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public bool Collide(int a, int b) => IsLayer(a) && IsLayer(b) && (masks[a] & (1u << b)) != 0;

    /// <summary>False for a layer outside 0 to 31 (nothing changes).</summary>
    public bool SetCollision(int a, int b, bool collide)
    {
        if (!IsLayer(a) || !IsLayer(b))
        {
            return false;
        }

        if (collide)
        {
            masks[a] |= 1u << b;
            masks[b] |= 1u << a;
        }
        else
        {
            masks[a] &= ~(1u << b);
            masks[b] &= ~(1u << a);
        }

        Changed?.Invoke();
        return true;
    }

    public static bool IsLayer(int layer) => layer is >= 0 and < Count;

    /// <summary>The mask of one layer, for casts.</summary>
    public static int Mask(int layer) => IsLayer(layer) ? 1 << layer : 0;

    internal static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
