/*
 * Checks how health, food, water, radiation and the fading effects change with time and with
 * single events. Run calls PlayerController.LifeStep in passes of 0.01 s, so no host frames are
 * needed and long spans stay cheap. Expected values follow from rates per second, with tolerances
 * for the float error that builds up over many passes.
 */
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests;

public class PlayerVitalsTests : GameTestBase
{
    // Simulated seconds of the life loop, applied in 0.01 s passes.
    private static void Run(PlayerController p, float seconds)
    {
        // Rounded, not truncated: a float quotient can land just under the whole number and lose a
        // pass.
        int passes = (int)MathF.Round(seconds / 0.01f);
        for (int i = 0; i < passes; i++) p.LifeStep(0.01f);
    }

    /// <summary>
    /// Worked from the rates: 4 s × 0.2 = 0.8 gained in the first case, 10 s × 0.2 = 2 lost in the
    /// third. In 4 s neither supply falls from 80 to 75, so the bonus lasts throughout.
    /// </summary>
    public static TheoryData<string, float, float, float, float, bool, float, float> Rates => new()
    {
        // name, hp, food, water, radiation, hard, seconds, expected hp after
        { "supplies above 75 heal 0.2/s", 50, 80, 80, 0, false, 4, 50.8f },
        { "normal mode: empty supplies cost nothing", 50, 0, 0, 0, false, 10, 50 },
        { "hard mode: empty supplies cost 0.2/s", 50, 0, 0, 0, true, 10, 48 },
        { "radiation 15 costs nothing", 50, 50, 50, 15, false, 10, 50 },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void Health_follows_the_supplies_and_the_dose(string name, float hp, float food, float water, float rad, bool hard, float seconds, float expected)
    {
        var p = MakePlayer(hp: hp, food: food, water: water, radiation: rad, hard: hard);
        Run(p, seconds);
        Assert.True(MathF.Abs(p.hp - expected) < 0.02f, $"{name}: hp {p.hp}, expected {expected}");
    }

    [Fact]
    public void Supplies_decay_at_their_rates_and_bonuses_stop_at_75()
    {
        var p = MakePlayer(hp: 10, food: 80, water: 80);
        // Water loses 5 in 75 s and food 3.75, so water reaches 75 first and its bonus ends 25 s
        // before that of food.
        Run(p, 75f);
        Assert.Equal(75f, p.water, 1);
        Assert.Equal(76.25f, p.food, 1);
        Run(p, 25f);
        Assert.Equal(75f, p.food, 1);
        // Water bonus for 75 s, food bonus for 100 s: 7.5 + 10 (float steps drift a little).
        Assert.InRange(p.hp, 27.3f, 27.6f);

        var hard = MakePlayer(food: 50, water: 50, hard: true);
        // Hard mode takes 0.2/s of water and 0.1/s of food, three times and twice the normal
        // rates.
        Run(hard, 10f);
        Assert.Equal(48f, hard.water, 1);
        Assert.Equal(49f, hard.food, 1);
    }

    [Fact]
    public void Radiation_above_15_burns_health_as_the_dose_falls()
    {
        var p = MakePlayer(hp: 100, radiation: 20);
        // The loss follows the current dose: an average of 19.75 × 0.05 per second gives the 0.99.
        Run(p, 1f);
        // Dose falls from 20 to 19.5 during the second: about 0.99 health lost.
        Assert.InRange(p.hp, 100 - 1.0f, 100 - 0.98f);
        Assert.Equal(19.5f, p.radiation, 2);
    }

    [Fact]
    public void Heal_jumps_then_regenerates_and_the_pool_is_replaced_not_added()
    {
        var p = MakePlayer(hp: 30);
        p.Heal(50, 50);
        Assert.Equal(80f, p.hp);
        Assert.Equal(50f, p.hpRegen);
        // The time fits a pool that drains by a tenth of itself plus 1 each second: from 50 it is
        // empty after 10 ln(1 + 50/10).
        Run(p, 18.5f);
        Assert.Equal(100f, p.hp);     // capped
        Assert.True(p.hpRegen <= 0f); // spent in about 10 ln 6 ≈ 17.9 s

        p.hpRegen = 40;
        // The new pool is 20, not 60.
        p.Heal(0, 20);
        Assert.Equal(20f, p.hpRegen);
    }

    [Fact]
    public void Damage_flash_and_low_health_overlay()
    {
        var p = MakePlayer(hp: 50);
        p.Damage(30);
        Assert.Equal(20f, p.hp);
        Assert.Equal(30f, p.damagePower);
        Run(p, 10f);
        Assert.True(p.damagePower <= 0f);
        // The flash is not clamped at zero; its last pass may overshoot by less than 0.05.
        Assert.True(p.damagePower > -0.05f);
    }

    [Theory]
    [InlineData(70, 50, 100)]
    [InlineData(10, 95, 100)]
    public void Food_and_water_cap_at_100(float start, float add, float expected)
    {
        var p = MakePlayer(food: start, water: start);
        p.AddFood(add);
        p.AddWater(add);
        Assert.Equal(expected, p.food);
        Assert.Equal(expected, p.water);
        p.radiation = 10;
        // Removing more than there is stops at zero: 10 - 30 gives 0.
        p.DeleteRad(30);
        Assert.Equal(0f, p.radiation);
    }

    [Fact]
    public void Teleport_fade_clears_within_a_second()
    {
        var p = MakePlayer();
        p.TeleportEffect(100);
        Run(p, 0.5f);
        Assert.Equal(50f, p.teleportFade, 0);
        // The fade falls by 100 a second. With the first half this makes 101 passes, one more than
        // needed, so that float drift cannot leave a remainder.
        Run(p, 0.51f);
        Assert.True(p.teleportFade <= 0f);
    }
}
