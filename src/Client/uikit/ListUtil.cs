namespace Norva.Client.uikit;

/// <summary>Random reordering of lists.</summary>
public static class ListUtil
{
    /// <summary>A new list with the elements in a uniformly random order; the input is left as it is.</summary>
    public static List<T> RandomSort<T>(List<T> list) => RandomSort(list, new Random());

    internal static List<T> RandomSort<T>(List<T> list, Random random)
    {
        var result = list == null ? new List<T>() : new List<T>(list);
        // Fisher-Yates: every order is equally likely
        for (int i = result.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (result[i], result[j]) = (result[j], result[i]);
        }
        return result;
    }
}
