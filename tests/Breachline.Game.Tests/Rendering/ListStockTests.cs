using Breachline.Desktop.Rendering;

namespace Breachline.Game.Tests.Rendering;

public class ListStockTests
{
    private static int[] Counting(int length, int used)
    {
        var list = new int[length];
        for (var i = 0; i < used; i++) list[i] = i + 1;
        return list;
    }

    // A batch outgrowing its list mid-fight takes one made ahead: nothing is allocated, its items
    // come along, and the list it outgrew waits for the next batch that grows.
    [Fact]
    public void Growing_takes_a_list_made_ahead_with_the_items_and_keeps_the_shorter_one()
    {
        new ListStock<int>((32, 1)).Longer(new int[16], 16);
        var stock = new ListStock<int>((32, 1), (64, 2));
        var list = Counting(16, 16);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var longer = stock.Longer(list, 16);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(32, longer.Length);
        Assert.Equal(list, longer[..16]);
        Assert.Equal(0, stock.Kept(32));
        Assert.Equal(1, stock.Kept(16));
        Assert.Equal(2, stock.Kept(64));
    }

    // Past what was made ahead a list still grows (a new one), and what it outgrew is the next one handed out.
    [Fact]
    public void Past_the_stock_a_list_still_grows_and_its_old_one_is_handed_on()
    {
        var stock = new ListStock<int>();
        var first = Counting(32, 20);
        var grown = stock.Longer(first, 20);
        Assert.Equal(64, grown.Length);
        Assert.Equal(first[..20], grown[..20]);
        Assert.Equal(1, stock.Kept(32));

        var next = stock.Longer(Counting(16, 3), 3);
        Assert.Same(first, next);
        Assert.Equal([1, 2, 3], next[..3]);
        Assert.Equal(0, stock.Kept(32));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(24)]
    [InlineData(48)]
    public void A_length_batches_never_grow_through_is_refused(int length) =>
        Assert.Throws<ArgumentException>(() => new ListStock<float>((length, 1)));
}
