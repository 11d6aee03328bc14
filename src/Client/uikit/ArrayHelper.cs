/*
 * Resizes by copying into a new array of the exact length, so other variables holding the old
 * array do not see the change.
 */
using Norva.Engine;

namespace Norva.Client.uikit;

/// <summary>Grows or shrinks an array by one element, replacing the caller's reference.</summary>
public static class ArrayHelper
{
    public static T AddArrayElement<T>(ref T[] array) where T : new() => AddArrayElement(ref array, new T());

    public static T AddArrayElement<T>(ref T[] array, T elToAdd)
    {
        // A null array counts as empty and becomes a one-element array.
        if (array == null)
        {
            array = new[] { elToAdd };
            return elToAdd;
        }
        var grown = new T[array.Length + 1];
        Array.Copy(array, grown, array.Length);
        grown[array.Length] = elToAdd;
        array = grown;
        return elToAdd;
    }

    public static void DeleteArrayElement<T>(ref T[] array, int index)
    {
        int length = array?.Length ?? 0;
        if (index < 0 || index >= length)
        {
            Log.Warning("invalid index in DeleteArrayElement: " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        var shrunk = new T[length - 1];
        Array.Copy(array, 0, shrunk, 0, index);
        // Closes the gap: deleting index 1 of three elements copies element 0, then moves element
        // 2 to index 1.
        Array.Copy(array, index + 1, shrunk, index, length - index - 1);
        array = shrunk;
    }
}
