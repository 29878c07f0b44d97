namespace Korvex.Net.Tests.Robustness;

/// <summary>The room and the spawn rate a client allows the server it joined.</summary>
public sealed class SpawnBudgetTests
{
    // 16 players and 40 traffic cars: 56, a quarter more and 16 spare.
    private const int Room = 56 + 14 + 16;

    [Fact]
    public void A_server_filling_its_room_at_once_is_let_but_not_one_more_than_it_announced()
    {
        var budget = new SpawnBudget(16, 40);
        Assert.Equal(Room, budget.MaxObjects);
        for (int live = 0; live < Room; live++) Assert.True(budget.Take(0.0, live, out _), $"spawn {live}");

        Assert.False(budget.Take(60.0, Room, out var why));
        Assert.Contains($"spawned more than {Room} objects (it announced 16 players and 40 shared objects)", why);
    }

    [Fact]
    public void Spawns_replacing_removed_objects_are_held_to_the_rate_that_refills_the_room_in_four_seconds()
    {
        var budget = new SpawnBudget(16, 40);
        for (int i = 0; i < Room; i++) Assert.True(budget.Take(0.0, 0, out _));
        Assert.False(budget.Take(0.0, 0, out var why));
        Assert.Contains("spawned faster than 21.5 objects a second", why);

        // One second later a quarter of the room is back, and no more.
        int taken = 0;
        while (budget.Take(1.0, 0, out _)) taken++;
        Assert.Equal(Room / 4, taken);
        // A long quiet spell refills the room, never beyond it.
        taken = 0;
        while (budget.Take(100.0, 0, out _)) taken++;
        Assert.Equal(Room, taken);
    }

    [Fact]
    public void A_larger_game_announced_gets_its_extra_room_at_once_but_announcing_again_refills_nothing()
    {
        var budget = new SpawnBudget(16, 40);
        for (int i = 0; i < Room; i++) Assert.True(budget.Take(0.0, 0, out _));
        budget.Announce(16, 80);
        budget.Announce(16, 80);
        int taken = 0;
        while (budget.Take(0.0, 0, out _)) taken++;
        Assert.Equal(budget.MaxObjects - Room, taken);
        Assert.Equal(96 + 24 + 16, budget.MaxObjects);
    }

    [Fact]
    public void Announced_figures_are_believed_only_as_far_as_any_game_of_ours_goes()
    {
        var budget = new SpawnBudget(int.MaxValue, int.MaxValue);
        Assert.Equal(NetOptions.MostPlayers, budget.Players);
        Assert.Equal(SpawnBudget.MostSharedObjects, budget.Shared);
        budget.Announce(-5, -5);
        Assert.Equal((1, 0, 1 + 0 + SpawnBudget.Spare), (budget.Players, budget.Shared, budget.MaxObjects));
    }
}
