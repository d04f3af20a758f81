namespace Dentworks.Game;

public static class ArrayExtentions
{
    /// <summary>A new array one longer than <paramref name="array"/> with <paramref name="item"/> at the end.</summary>
    public static T[] Add<T>(this T[]? array, T item)
    {
        var length = array?.Length ?? 0;
        var result = new T[length + 1];
        if (length > 0)
        {
            Array.Copy(array!, result, length);
        }

        result[length] = item;
        return result;
    }
}
