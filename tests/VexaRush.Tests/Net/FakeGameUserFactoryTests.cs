/*
 * Checks the tables that fake users are made from and the draw that combines them into users. The
 * draws get a seeded Random, so a run can be repeated exactly. Sizes run from zero up to the whole
 * name table, and the last test asks for one user more than there are names, where the result is
 * null and an error is logged.
 */
using VexaRush.Engine;
using VexaRush.Net;

namespace VexaRush.Tests.Net;

public class FakeGameUserFactoryTests
{
    [Fact]
    public void The_tables_hold_the_documented_counts()
    {
        Assert.Equal(1972, FakeGameUserFactory.FirstNameContainer.Count);
        // 1972 entries with 1940 distinct names leave 32 repeats, so a large draw can hold users
        // with equal ids.
        Assert.Equal(1940, FakeGameUserFactory.FirstNameContainer.Distinct().Count());
        Assert.Equal(Enumerable.Range('A', 26).Select(c => ((char)c).ToString()), FakeGameUserFactory.LastInitialContainer);
        Assert.Equal(9, FakeGameUserFactory.AvatarContainer.Distinct().Count());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(1972, 1972)] // every position once, so the repeated names come back too
    public void Users_are_drawn_at_distinct_positions(int count, int expected)
    {
        var users = FakeGameUserFactory.GetRandomFakeGameUsers(count, new Random(3))!;
        Assert.Equal(expected, users.Count);
        // A full draw must be a reordering of the table. Sorting both sides ignores the order but
        // still counts the repeated names, which a set comparison would miss.
        if (count == 1972)
            Assert.Equal(FakeGameUserFactory.FirstNameContainer.Order(), users.Select(u => u.UserId).Order());
        Assert.All(users, u =>
        {
            Assert.Equal(u.UserId, u.UserName);
            Assert.Contains(u.LastName, FakeGameUserFactory.LastInitialContainer);
            Assert.Contains(u.AvatarUrl, FakeGameUserFactory.AvatarContainer);
        });
    }

    [Fact]
    public void Asking_for_more_users_than_names_logs_and_gives_none()
    {
        var log = new Log("test");
        Assert.Null(FakeGameUserFactory.GetRandomFakeGameUsers(1973, new Random(1), log));
        Assert.Equal(1, log.Count(LogLevel.Error, "Numbers of users to be added to the list is greater than list of first names that's available!"));
    }
}
