using System.Buffers;

namespace Kestrune.Game.Advice;

/// <summary>
/// The large working arrays of one question, borrowed from the shared array pool and given back when the
/// answer is made, so that a table's tens of megabytes of counts are not allocated again for every position.
/// A borrowed array may be longer than asked and holds old values unless it is cleared.
/// </summary>
internal sealed class Rentals : IDisposable
{
    private readonly List<Action> returns = [];

    /// <summary>An array of at least <paramref name="length"/> elements: borrowed when <paramref name="rentals"/> is given, new otherwise.</summary>
    /// <param name="rentals">Where the array is to be given back, or null for a plain new array.</param>
    /// <param name="length">The elements needed.</param>
    /// <param name="clear">The first <paramref name="length"/> elements must start at zero.</param>
    public static T[] Rent<T>(Rentals? rentals, int length, bool clear)
    {
        if (rentals == null)
            return new T[length];
        T[] array = ArrayPool<T>.Shared.Rent(length);
        if (clear)
            Array.Clear(array, 0, length);
        lock (rentals.returns)
            rentals.returns.Add(() => ArrayPool<T>.Shared.Return(array));
        return array;
    }

    public void Dispose()
    {
        lock (returns)
        {
            foreach (Action giveBack in returns)
                giveBack();
            returns.Clear();
        }
    }
}
