namespace Rollwerk.Game;

public static class ArrayExtentions
{
    /// <summary>A new array one element longer with <paramref name="item"/> appended; a missing or
    /// empty array gives a one-element array. The input is not changed.</summary>
    public static T[] Add<T>(this T[]? array, T item)
    {
        int n = array?.Length ?? 0;
        var result = new T[n + 1];
        if (n > 0) Array.Copy(array!, result, n);
        result[n] = item;
        return result;
    }
}
