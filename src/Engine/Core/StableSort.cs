namespace Steelbay.Engine.Core;

internal static class StableSort
{
    /// <summary>
    /// Sorts in place, equal items keeping their order. The framework's span sort is not stable and
    /// wraps the comparer in a delegate; the lists sorted here are short and nearly in order already.
    /// </summary>
    public static void Insertion<T, TOrder>(Span<T> items, TOrder order) where TOrder : struct, IComparer<T>
    {
        for (int i = 1; i < items.Length; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && order.Compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
