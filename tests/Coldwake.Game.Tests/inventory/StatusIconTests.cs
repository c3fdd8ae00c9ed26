/*
 * Checks which colour the danger icons take as radiation, water and food cross their thresholds,
 * and that the bar samples the player about once a second, not continuously. Make builds a
 * switched-off player and a bar wired to it. The tests then write values straight to the player,
 * step the host past a check and read the icons back through State. Radiation gets worse upwards
 * and supplies get worse downwards, so they have separate tables.
 */
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests.Inventory;

public class StatusIconTests : GameTestBase
{
    private static readonly Color Easy = new(1f, 1f, 0f), Mid = new(1f, 0.5f, 0f), Extreme = new(1f, 0f, 0f);

    private (StatusIconBar bar, PlayerController player) Make()
    {
        // Never switched on, so its life loop does not drift the values between checks.
        var body = new GameObject("Player");
        body.SetActive(false);
        var player = body.AddComponent<PlayerController>();
        player.food = 90; player.water = 90;
        var go = new GameObject("StatusIcons");
        // The bar stays off until its icons, colours and player are set, so nothing it does on
        // activation can meet a half-wired bar.
        go.SetActive(false);
        var bar = go.AddComponent<StatusIconBar>();
        bar.radDanger = Icon("Rad");
        bar.waterDanger = Icon("Water");
        bar.foodDanger = Icon("Food");
        bar.easyDanger = Easy; bar.midDanger = Mid; bar.extremeDanger = Extreme;
        bar.playerStatus = player;
        go.SetActive(true);
        return (bar, player);
    }

    private static Image Icon(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go.AddComponent<Image>();
    }

    /// <summary>An icon's state: null while hidden, else its colour.</summary>
    private static Color? State(Image icon) => icon.GameObject.ActiveSelf ? icon.Color : null;

    /// <summary>
    /// A threshold belongs to the worse band: 14.9 hides the icon, 15 is already Easy, 40 is Mid
    /// and 75 is Extreme.
    /// </summary>
    public static TheoryData<float, Color?> Radiation => new()
    {
        { 0f, null }, { 14.9f, null }, { 15f, Easy }, { 39.9f, Easy }, { 40f, Mid }, { 74.9f, Mid }, { 75f, Extreme }, { 100f, Extreme },
    };

    /// <summary>
    /// Here lower is worse, and the threshold again falls in the worse band: 75.1 hides the icon,
    /// while 75 gives Easy, 50 Mid and 25 Extreme.
    /// </summary>
    public static TheoryData<float, Color?> Supplies => new()
    {
        { 100f, null }, { 75.1f, null }, { 75f, Easy }, { 50.1f, Easy }, { 50f, Mid }, { 25.1f, Mid }, { 25f, Extreme }, { 0f, Extreme },
    };

    [Theory]
    [MemberData(nameof(Radiation))]
    public void Radiation_icon_by_threshold(float rad, Color? expected)
    {
        var (bar, player) = Make();
        // An Extreme value goes first to bring the icon up. The icons start hidden, so without
        // this a null expectation would pass even if the bar did nothing.
        player.radiation = 80f;
        host.StepSeconds(1.05f);
        player.radiation = rad;
        host.StepSeconds(1f);
        Assert.Equal(expected, State(bar.radDanger!));
    }

    [Theory]
    [MemberData(nameof(Supplies))]
    public void Water_and_food_icons_by_threshold(float value, Color? expected)
    {
        var (bar, player) = Make();
        player.water = 10f; player.food = 10f;
        host.StepSeconds(1.05f);
        player.water = value; player.food = value;
        host.StepSeconds(1f);
        Assert.Equal(expected, State(bar.waterDanger!));
        Assert.Equal(expected, State(bar.foodDanger!));
    }

    [Fact]
    public void The_icons_follow_the_value_at_each_check_only_and_stop_with_the_bar()
    {
        var (bar, player) = Make();
        host.StepSeconds(0.5f);
        player.radiation = 90f;
        // The clock stands at 0.8 s with 90, then at 0.9 s with 5. Only the 50 set after that is
        // still there when the check near 1 s runs, inside the last step to 1.1 s.
        host.StepSeconds(0.3f);
        player.radiation = 5f;
        host.StepSeconds(0.1f);
        player.radiation = 50f;
        Assert.Null(State(bar.radDanger!)); // nothing is read between checks
        host.StepSeconds(0.2f);
        Assert.Equal(Mid, State(bar.radDanger!));

        // Switching the bar off leaves its icon as last drawn, so Mid stays although the radiation
        // is now 0. Once the bar is on again, its next check hides the icon.
        bar.GameObject.SetActive(false);
        player.radiation = 0f;
        host.StepSeconds(2f);
        Assert.Equal(Mid, State(bar.radDanger!));
        bar.GameObject.SetActive(true);
        host.StepSeconds(1.05f);
        Assert.Null(State(bar.radDanger!));
    }
}
