/*
 * Builds a top bar and a main menu by hand, stores three totals and checks that a refresh brings
 * the labels to them. The bar is created inactive so that its labels are assigned before it wakes.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Level;

/// <summary>The main menu's top bar shows the player's totals when asked to refresh.</summary>
public class TopPanelTests
{
    [Fact]
    public void Refreshing_the_top_panel_counts_each_total_up_to_the_players_record()
    {
        var host = LevelCatalogueTests.Host();
        var data = DataManager.Instance;
        data.TotalStar = 12;
        data.TotalLife = 4;
        data._saveData.totalDiamond = 7;

        Text Label(string name) => new GameObject(name, ui: true).AddComponent<Text>();
        var barObject = new GameObject("TopPanel", ui: true, active: false);
        var bar = barObject.AddComponent<TopPanel>();
        bar.starText = Label("Stars");
        bar.lifeText = Label("Lives");
        bar.diamondText = Label("Diamonds");
        barObject.SetActive(true);
        var menu = new GameObject("MainMenu", ui: true).AddComponent<MainMenu>();
        menu.topPanel = bar;
        int refreshed = 0;
        menu.TopPanelRefreshed += () => refreshed++;
        host.Step();

        menu.RefreshTopPanel();
        // Counting up takes COUNT_SECONDS, so the labels are read a tenth of a second after that,
        // when they must show the final totals.
        host.RunFor(TopPanel.COUNT_SECONDS + 0.1);

        Assert.Equal(("12", "4", "7"), (bar.starText.text, bar.lifeText.text, bar.diamondText.text));
        Assert.True(refreshed >= 1);
    }
}
