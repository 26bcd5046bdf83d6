using System.Globalization;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Game.Stage;

/// <summary>Turns numbers and names into members of the enumeration <typeparamref name="T"/>.</summary>
public sealed class EnumExtend<T>
    where T : struct, Enum
{
    private static EnumExtend<T>? s_Instance;

    // Sorted by signed value; the framework's own order puts negative members last.
    private readonly T[] m_Values = Enum.GetValues<T>().Order().ToArray();

    private EnumExtend()
    {
    }

    /// <summary>The single instance, made on first use.</summary>
    public static EnumExtend<T> Instance => s_Instance ??= new EnumExtend<T>();

    /// <summary>Every member, in ascending value order.</summary>
    public T[] EnumToAry() => (T[])m_Values.Clone();

    /// <summary>The number of members.</summary>
    public int getEnumLength() => m_Values.Length;

    /// <summary>A member chosen uniformly with <see cref="GameRandom"/>.</summary>
    public T GetRandomEnumMember() => m_Values.Length == 0 ? default : m_Values[GameRandom.Next(m_Values.Length)];

    /// <summary>The member whose value is <paramref name="constantValue"/>; the zero value with an error line when there is none.</summary>
    public T GetEnumMember(int constantValue)
    {
        // Compared by value rather than cast: a cast would wrap a too-large number onto a small-typed member.
        foreach (var member in m_Values)
        {
            if (Convert.ToDecimal(member, CultureInfo.InvariantCulture) == constantValue)
            {
                return member;
            }
        }
        Log.Error("不存在具有指定值的常数");
        return default;
    }

    /// <summary>The member named <paramref name="memberName"/>.</summary>
    /// <exception cref="ArgumentException">The enumeration has no such member.</exception>
    public T GetEnumMember(string memberName) => Enum.Parse<T>(memberName);
}
