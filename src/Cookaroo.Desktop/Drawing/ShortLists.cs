namespace Cookaroo.Desktop;

internal static class ShortLists
{
    /// <summary>A stable insertion sort by a key: for the one or two cameras and canvases of a frame, without allocating.</summary>
    public static void StableSortBy<T>(List<T> list, Func<T, float> key)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var k = key(item);
            var j = i - 1;
            while (j >= 0 && key(list[j]) > k)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
