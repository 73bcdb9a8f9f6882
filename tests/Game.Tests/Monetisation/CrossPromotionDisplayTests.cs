/*
 * Tests the elements that display cross-promotion adverts: which advert an element picks, when it
 * changes, what a click does and how a missing cached picture is handled. Elements are created
 * during the build with an offset into slot 1, and they take their picture once the manager has
 * loaded it. Views and clicks are checked through the recorded analytics events, and opened
 * addresses through the Opened list. Tests wait for a texture to be assigned before using an
 * element, since loading takes several frames.
 */
using System.ComponentModel;

namespace TorusRider.Game.Tests.Monetisation;

public sealed class CrossPromotionDisplayTests : CrossPromotionFixture
{
    [Fact]
    public void Elements_show_distinct_adverts_by_offset_and_each_counts_a_view()
    {
        ServeFourAdverts();
        IAS_Handler main = null!, twin = null!, second = null!, third = null!;
        Build(extra: () => { main = Element(0); twin = Element(0); second = Element(1); third = Element(2); });
        RunUntil(() => third.isTextureAssigned && main.isTextureAssigned);

        // Rotation position 3 after the first refresh: a, then d, then the installed c.
        Assert.Equal(["com.varnstead.alpha", "com.varnstead.alpha", "com.kestrunegames.delta", "com.varnstead.gamma"],
            new[] { main, twin, second, third }.Select(h => h.activePackageName));
        // Elements with the same offset share one texture object and don't load a copy each.
        Assert.Same(main.selfTexture!.MainTexture, twin.selfTexture!.MainTexture);
        Assert.Same(Ias.advertTextures[Ad('c').adTextureId], third.selfTexture!.MainTexture);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.varnstead.alpha&hl=en", main.activeUrl);
        Assert.Equal(0, ImageRequests("1b"));

        // Joins category, action and label of each event by position. The result is sorted because
        // the order in which the elements get their pictures isn't part of the check.
        string[] views = IasHits("event", "ec").Zip(IasHits("event", "ea"), IasHits("event", "el")).Where(v => v.First == "IAS Views")
            .Select(v => v.Second + " " + v.Third).Order().ToArray();
        Assert.Equal([Self + " (backscreen) com.kestrunegames.delta", Self + " (backscreen) com.varnstead.gamma",
            Self + " (main) com.varnstead.alpha", Self + " (main) com.varnstead.alpha"], views);

        // The slot moves on at every refresh; an element keeps its advert until a forced change.
        IAS_Manager.RefreshBanners(0, 1, false);
        Frames(10);
        Assert.Equal("com.kestrunegames.delta", IAS_Manager.GetAdPackageName(0, 1, 0));
        Assert.Equal("com.varnstead.alpha", main.activePackageName);
        main.Enabled = false;
        main.Enabled = true;
        Assert.Equal("com.kestrunegames.delta", main.activePackageName);
        // The forced refresh moves the position from 0 back to 3, so offset 0 is a again and the
        // elements change at once.
        IAS_Manager.RefreshBanners(0, 1, true);
        Frames(10);
        Assert.Equal(["com.varnstead.alpha", "com.varnstead.alpha", "com.kestrunegames.delta"], new[] { main, twin, second }.Select(h => h.activePackageName));
        // Four views at the start, one for re-enabling the main element and four for the forced
        // refresh make nine. The unforced refresh adds none.
        Assert.Equal(4 + 1 + 4, IasHits("event", "ec").Count(c => c == "IAS Views"));
    }

    [Fact]
    public void A_click_opens_the_store_page_and_counts_and_without_an_opener_the_player_gets_a_toast()
    {
        ServeFourAdverts();
        IAS_Handler main = null!;
        Build(extra: () => main = Element(0));
        RunUntil(() => main.isTextureAssigned);

        ((IUIClickHandler)main).OnClick();
        Assert.Equal([main.activeUrl], Opened);
        main.OnControllerSelect();
        Assert.Equal(2, Opened.Count);

        Application.UrlOpener = _ => throw new Win32Exception(2, "No such file or directory");
        main.DoClick();
        Assert.Equal(WebLinks.CouldNotOpenToast, UIToast.Text);
        // The third click counts as well, although opening the page failed.
        Assert.Equal(3, IasHits("event", "ec").Count(c => c == "IAS Clicks"));
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/home/player/.bashrc")]
    public void Advert_addresses_other_than_web_pages_are_never_opened(string adurl)
    {
        ServeData(Entry("1a", "com.varnstead.alpha", adurl: adurl + "?id=com.varnstead.alpha"));
        ServeImages("1a");
        IAS_Handler main = null!;
        Build(extra: () => main = Element(0));
        // The advert is still shown with its picture; its address is checked when it is clicked.
        RunUntil(() => main.isTextureAssigned);
        using var log = Log.Capture();

        main.DoClick();

        Assert.Empty(Opened);
        Assert.Contains(log.Warnings, w => w.StartsWith("IAS refused to open advert address '" + adurl, StringComparison.Ordinal));
        // A refused address counts no click but does report one error.
        Assert.DoesNotContain("IAS Clicks", IasHits("event", "ec"));
        Assert.Single(IasErrors());
    }

    [Fact]
    public void A_deleted_cache_file_is_reported_and_fetched_again_on_a_later_run()
    {
        ServeFourAdverts();
        Build();
        RunUntil(() => Ias.advertTextures.Count == 3);
        RestartGame();
        // Deleted after the game has stopped, so the stored table still says that the picture is
        // cached.
        File.Delete(Path.Combine(Application.PersistentDataPath, "IAS_1a.png"));
        int before = ImageRequests("1a");

        Build();
        RunUntil(() => IasErrors().Length > 0);
        Assert.Equal(["Saved cached image was missing!"], IasErrors());
        // The routine stops at the missing file: d (before it in the rotation) is up, c (after it) waits.
        Assert.Single(Ias.advertTextures);
        Assert.True(Ad('d').isTextureReady);
        // Finding the file missing clears the cached flag but fetches nothing in this run, so the
        // request count stays the same.
        Assert.False(Ad('a').isTextureFileCached);
        Assert.False(Ad('a').isTextureReady);
        Assert.Equal(before, ImageRequests("1a"));

        RestartGame();
        Build();
        RunUntil(() => Ias.advertTextures.Count == 3);
        // With the flag cleared, the next start downloads the picture exactly once and writes it
        // back to the cache.
        Assert.Equal(before + 1, ImageRequests("1a"));
        Assert.Contains("IAS_1a.png", CacheFiles());
    }
}
