namespace Tavro.Tools.Common;

/// <summary>
/// Shelf packer: tallest first, rows left to right, fixed sheet width. Deterministic for a given input order,
/// which keeps the sheet and its JSON stable between runs.
/// </summary>
public static class Packer
{
    public sealed class Item
    {
        public string Name;
        public Img Image;
        public float PivotX, PivotY;
        public int X, Y;
        /// <summary>Nine-slice border, left, bottom, right, top in pixels of the frame; none for a frame drawn whole.</summary>
        public int[] Border;
    }

    public static Img Pack(IList<Item> items, int sheetWidth, int padding)
    {
        var order = new List<(Item item, int index)>();
        for (int i = 0; i < items.Count; i++) order.Add((items[i], i));
        // Stable: equal heights keep their declared order.
        order.Sort((a, b) =>
        {
            int h = b.item.Image.H.CompareTo(a.item.Image.H);
            return h != 0 ? h : a.index.CompareTo(b.index);
        });

        int x = padding, y = padding, rowH = 0;
        foreach (var (it, _) in order)
        {
            if (it.Image.W + 2 * padding > sheetWidth)
                throw new InvalidOperationException($"frame {it.Name} is wider than the sheet");
            if (x + it.Image.W + padding > sheetWidth)
            {
                x = padding;
                y += rowH + padding;
                rowH = 0;
            }
            it.X = x; it.Y = y;
            x += it.Image.W + padding;
            rowH = Math.Max(rowH, it.Image.H);
        }
        int height = y + rowH + padding;
        // Round up to a multiple of 4 so the sheet has tidy dimensions.
        height = (height + 3) / 4 * 4;

        var sheet = new Img(sheetWidth, height);
        foreach (var it in items) sheet.Blit(it.Image, it.X, it.Y);
        return sheet;
    }
}
