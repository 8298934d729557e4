/*
 * Checks how UpdateConfig ends for its caller: with the completion callback, with the failure
 * callback and a code, or with neither while a tips box waits for the player. A test scripts the
 * fake server by request name, calls Update and steps frames until a sign of the outcome appears.
 * It then calls Settle, so that a late or repeated callback is counted before the asserts.
 */
using Pegfall.Game.Player;

namespace Pegfall.Game.Tests.Player;

/// <summary>How the configuration update reports to its caller.</summary>
public class ConfigUpdateTests : IDisposable
{
    private const string Config = """{"code":200,"data":{"dataVersion":"7","initInfo":{"initCoins":3}}}""";

    private readonly FakeServer _server = new();
    private readonly PlayerGame _game;
    private readonly List<int> _failures = new();
    private int _completed;

    public ConfigUpdateTests()
    {
        _game = new PlayerGame(_server);
        _game.UserData.loginData = new LoginData { token = "tok" };
    }

    public void Dispose() => _game.Dispose();

    private void Update() => _game.UserData.UpdateConfig(() => _completed++, _failures.Add);

    [Theory]
    [InlineData(RequestName.LoadConfig, 409)]
    [InlineData(RequestName.ConfirmConfig, 422)]
    public void A_refusal_tells_the_failure_callback_its_code_once_and_does_not_complete(string refused, int code)
    {
        _server.Answer(RequestName.LoadConfig, Config);
        _server.Answer(RequestName.ConfirmConfig, """{"code":200,"data":{}}""");
        // Registered last, this takes the place of the good answer for the same request. With
        // ConfirmConfig refused, the load still succeeds and the update fails at its second step.
        _server.Answer(refused, "{\"code\":" + code + ",\"msg\":\"No.\"}");

        Update();
        _game.RunUntil(() => _game.Shell.TipsShown.Count == 1);
        _game.Settle();

        Assert.Equal([code], _failures);
        Assert.Equal(0, _completed);
    }

    [Fact]
    public void An_answer_that_is_no_configuration_is_reported_as_code_zero()
    {
        // The envelope itself says 200, so there is no refusal code to pass on; only the data is
        // unusable.
        _server.Answer(RequestName.LoadConfig, """{"code":200,"data":"not a configuration"}""");
        Update();
        _game.RunUntil(() => _failures.Count == 1);
        _game.Settle();

        Assert.Equal([0], _failures);
        Assert.Equal(0, _completed);
    }

    [Fact]
    public void Maintenance_is_left_to_its_own_retry_box_and_the_retry_completes_without_a_failure()
    {
        _server.Answer(RequestName.LoadConfig, """{"code":400}""");
        Update();
        _game.RunUntil(() => _game.Shell.TipsShown.Count == 1);
        _game.Settle();
        Assert.Equal(UserDataComponent.MaintenanceTitle, _game.Shell.TipsShown[0].Title);
        Assert.Empty(_failures);

        // The answers must be changed before OnYes runs, because OnYes sends the request again.
        _server.Answer(RequestName.LoadConfig, Config);
        _server.Answer(RequestName.ConfirmConfig, """{"code":200,"data":{}}""");
        _game.Shell.TipsShown[0].OnYes!();
        _game.RunUntil(() => _completed == 1);
        _game.Settle();

        Assert.Empty(_failures);
        Assert.Equal(1, _completed);
        Assert.Equal("7", _game.UserData.Config!.dataVersion);
    }

    [Fact]
    public void A_confirmation_lost_in_transport_is_not_a_refusal()
    {
        _server.Answer(RequestName.LoadConfig, Config);
        // Here no envelope arrives at all, so the network box opens and neither callback runs.
        _server.Fail(RequestName.ConfirmConfig);
        Update();
        _game.RunUntil(() => _game.Shell.TipsShown.Count == 1);
        _game.Settle();

        Assert.Equal(UserDataComponent.NetworkErrorTitle, _game.Shell.TipsShown[0].Title);
        Assert.Empty(_failures);
        Assert.Equal(0, _completed);
    }
}
