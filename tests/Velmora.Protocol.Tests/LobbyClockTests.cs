using Velmora.Protocol.Lobby;

namespace Velmora.Protocol.Tests;

public sealed class LobbyClockTests
{
    [Theory]
    [InlineData(150, 75)]
    [InlineData(151, 75)]
    [InlineData(200, 100)]
    [InlineData(201, 100)]
    [InlineData(202, 100)]
    [InlineData(300, 100)]
    [InlineData(0, 0)]
    public void One_way_is_half_the_round_trip_up_to_201_ms_then_100(long roundTrip, long oneWay) =>
        Assert.Equal(oneWay, LobbyClock.OneWay(roundTrip));

    // Device sent at 1000 and heard back at 1150 (one way 75); the server's clock said 5075.
    // Halves truncate towards zero, so negative offsets round up: -1075 / 2 + -3001 / 2 is -537 + -1500.
    [Theory]
    [InlineData(0, 5075, 1000, 1150, 4000)]
    [InlineData(4000, 5125, 1000, 1150, 4025)]
    [InlineData(4001, 5076, 1000, 1150, 4000)]
    [InlineData(-3001, 0, 1000, 1150, -2037)]
    [InlineData(0, 5000, 1000, 1300, 3900)]
    public void The_first_answer_sets_the_offset_and_each_later_one_moves_it_halfway(long offset, long serverTime, long clientTime, long now, long next) =>
        Assert.Equal(next, LobbyClock.NextOffset(offset, serverTime, clientTime, now));

    [Fact]
    public void The_race_starts_on_the_device_clock_at_the_server_start_minus_the_offset() =>
        Assert.Equal(1780300801000, LobbyClock.StartOnDevice(1780300805000, 4000));
}
