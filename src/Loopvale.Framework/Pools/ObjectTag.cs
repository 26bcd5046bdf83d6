namespace VexFrame.Pools;

/// <summary>
/// Key of the scene-object pool. Any 16-bit value is a valid tag; the named ones are the usual piece kinds.
/// </summary>
public enum ObjectTag : ushort
{
    Node1 = 1,
    Node2 = 2,
    Node3 = 3,
    Node4 = 4,
    Node5 = 5,
    Node6 = 6,
    Node7 = 7,
}
