/*
 * Tests what the maker's adverts rest on: the PNG encoder, the local HTTP server that hands out
 * the advert data and pictures, and the opening of web links. The server test follows a client's
 * path, from the data file to the picture address in one of its slots, then decodes that picture.
 * The link test swaps the static URL opener, which Dispose puts back along with cancelling any
 * toast.
 */
using System.ComponentModel;
using System.Text.Json;

namespace TorusRider.Platform.Tests;

public sealed class MakerAdServerTests : IDisposable
{
    readonly Scene scene = new();
    readonly Action<string> previousOpener = Application.UrlOpener;

    public void Dispose()
    {
        Application.UrlOpener = previousOpener;
        UIToast.Cancel();
        scene.Dispose();
    }

    [Fact]
    public void The_png_writer_round_trips_every_pixel()
    {
        // Four bytes per pixel, so 7 × 5 pixels take 140 bytes, and a 10-byte buffer must be
        // refused. The fixed seed repeats the same bytes on each run; they include random alpha,
        // so colours have to survive at any opacity.
        var rgba = new byte[7 * 5 * 4];
        new System.Random(5).NextBytes(rgba);
        ImageData back = ImageData.Decode(PngWriter.Encode(7, 5, rgba), out string? error)!;
        Assert.Null(error);
        Assert.Equal((7, 5), (back.Width, back.Height));
        Assert.Equal(rgba, back.Pixels);
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(7, 5, new byte[10]));
    }

    [Fact]
    public async Task The_stand_in_serves_a_data_file_of_the_catalogue_and_a_picture_per_advert()
    {
        using var server = new MakerAdServer();
        using var http = new HttpClient();
        using JsonDocument data = JsonDocument.Parse(await http.GetStringAsync(server.DataUrl));
        JsonElement[] slots = data.RootElement.GetProperty("slots").EnumerateArray().ToArray();
        // Compares order as well as content: slot i of the data file must describe game i of the
        // catalogue, which the check of slot 0 below relies on.
        Assert.Equal(MakerGames.All.Select(g => g.SlotId), slots.Select(s => s.GetProperty("slotid").GetString()));
        Assert.All(slots, s => Assert.Equal(MakerGames.UpdateTime, s.GetProperty("updatetime").GetInt64()));
        Assert.Contains("id=" + MakerGames.All[0].PackageName + "&", slots[0].GetProperty("adurl").GetString());
        Assert.Equal(server.BaseUrl + "uploads/adverts/1a.png", slots[0].GetProperty("imgurl").GetString());
        // The path ad/8.json must yield the same document as DataUrl; both are parsed first and
        // compared as JSON text.
        Assert.Equal(data.RootElement.ToString(), JsonDocument.Parse(await http.GetStringAsync(server.BaseUrl + "ad/8.json")).RootElement.ToString());

        ImageData picture = ImageData.Decode(await http.GetByteArrayAsync(slots[4].GetProperty("imgurl").GetString()), out _)!;
        Assert.Equal((MakerAdArt.Width, MakerAdArt.Height), (picture.Width, picture.Height));
        // Painted, not blank: the card has many colours.
        Assert.True(Enumerable.Range(0, 200).Select(i => picture.GetPixel(i * 7 % picture.Width, i * 13 % picture.Height)).Distinct().Count() > 20);

        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(server.BaseUrl + "uploads/adverts/9z.png")).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(server.BaseUrl + "uploads/adverts/../../etc/passwd")).StatusCode);
    }

    [Theory]
    [InlineData("javascript:alert(1)", false, false)]
    [InlineData("file:///etc/passwd", false, false)]
    [InlineData("https://example.test/page", true, false)]
    [InlineData("https://example.test/page", false, true)]
    public void Web_links_open_only_web_pages_and_say_so_when_nothing_can_open_them(string url, bool opens, bool openerMissing)
    {
        var opened = new List<string>();
        // Process.Start throws a Win32Exception when the program to launch does not exist, so this
        // opener imitates a desktop without a browser.
        Application.UrlOpener = openerMissing ? _ => throw new Win32Exception(2, "No such file or directory") : opened.Add;

        Assert.Equal(opens, WebLinks.OpenOrToast(url));

        // A refused scheme returns false without reaching the opener or showing a toast. An https
        // link whose opener throws also returns false, but the exception is swallowed and the
        // toast appears.
        Assert.Equal(opens ? [url] : [], opened);
        Assert.Equal(openerMissing ? WebLinks.CouldNotOpenToast : "", UIToast.Text);
    }
}
