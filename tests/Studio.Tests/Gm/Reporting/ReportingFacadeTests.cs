/*
 * Exercises payment, push token, AB attribute and advertising id reporting end to end, from a call
 * on the static client to the posts the tracker receives. A test scripts the tracker's answers and
 * the stored flags first, then brings the client up, makes the call and steps frames, because
 * answers arrive only as frames run. Results are read back from four places: recorded posts, log
 * text, stored values and callbacks. Skipping the handshake leaves the client uninitialized, which
 * is how the early-call cases are set up.
 */
using Roadblock.Engine.Platform;
using Roadblock.Studio.Gm;

namespace Roadblock.Studio.Tests.Gm.Reporting;

/// <summary>
/// The client under test lives in static members of KorGm, so these tests share a collection: xUnit
/// does not run tests of one collection in parallel.
/// </summary>
[Collection(StudioStaticsCollection.Name)]
public sealed class ReportingFacadeTests : IDisposable
{
    private readonly ReportingRig _rig = new();
    /// <summary>
    /// Filled by the callback in Pay, in the order the answers came, which can differ from the
    /// order of the calls. xUnit builds a new instance per test case, so it starts empty.
    /// </summary>
    private readonly List<(bool Success, Dictionary<string, object?>? Answer)> _verdicts = [];

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Read afresh on each use, and set only once the client exists: a test must add the controller
    /// and step frames before touching it.
    /// </summary>
    private static KorGmReporting Reporting => KorGm.Reporting!;

    /// <summary>
    /// Columns are response code, body, expected success and expected receiptId. Success needs code
    /// 200 and an object whose ServerReturnCode is 0. With code 2 in the body the answer still
    /// reaches the caller, while a 500 withholds it even though the body reads as a success.
    /// </summary>
    public static TheoryData<long, string?, bool, string?> PaymentAnswers => new()
    {
        { 200, "{\"ServerReturnCode\":0,\"receiptId\":\"r-9\"}", true, "r-9" },
        { 200, "{\"ServerReturnCode\":2,\"receiptId\":\"r-9\"}", false, "r-9" },
        { 200, "[\"ServerReturnCode\",0]", false, null },
        { 200, "not json", false, null },
        { 500, "{\"ServerReturnCode\":0,\"receiptId\":\"r-9\"}", false, null },
        { 0, null, false, null },
    };

    [Theory]
    [MemberData(nameof(PaymentAnswers))]
    public void A_payment_hands_the_trackers_verdict_and_answer_to_the_caller(long code, string? body, bool success, string? receiptId)
    {
        _rig.Transport.Next("payment", code, body);
        _rig.Start();

        Pay("receipt-1", 4.99m, "EUR");
        _rig.Frames(4);

        var (verdict, answer) = Assert.Single(_verdicts);
        Assert.Equal(success, verdict);
        // A null answer also yields null here, which covers the rows where no object is delivered.
        Assert.Equal(receiptId, answer?["receiptId"]);
        Assert.Equal(success, _rig.Engine.Logged("Payment APPROVED!"));
        // The rejection line depends on the response code alone: a 200 with an unusable body logs
        // neither approval nor rejection.
        Assert.Equal(code != 200, _rig.Engine.Logged("Payment REJECTED! responseCode: " + code));
        Assert.Single(_rig.Transport.To("payment"));
    }

    [Theory]
    [InlineData("1.50", "USD", new[] { "playerId", "isSubscription", "receipt", "price", "currency", "userInitiated" })]
    [InlineData(null, null, new[] { "playerId", "isSubscription", "receipt", "userInitiated" })]
    public void A_payment_sends_price_and_currency_only_when_given(string? price, string? currency, string[] fields)
    {
        _rig.Transport.Always("payment", 200, ReportingRig.Ok);
        _rig.Start();

        // The price travels as a string because attributes cannot hold a decimal. Parsing "1.50"
        // keeps both decimals, so the posted text can be compared with the input exactly.
        Reporting.Payment(true, "receipt-2", false, price is null ? null : decimal.Parse(price, System.Globalization.CultureInfo.InvariantCulture), currency, null);
        _rig.Frames(3);

        var post = Assert.Single(_rig.Transport.To("payment"));
        // The comparison skips the first three form fields and then checks names and order
        // together.
        Assert.Equal(fields, post.Fields.Skip(3).Select(f => f.Key));
        Assert.Equal("1", ReportingRig.Field(post, "isSubscription"));
        Assert.Equal("0", ReportingRig.Field(post, "userInitiated"));
        Assert.Equal(0, post.TimeoutSeconds);
        if (price is not null)
        {
            Assert.Equal(price, ReportingRig.Field(post, "price"));
        }
    }

    [Fact]
    public void A_payment_before_initialization_waits_for_it_and_an_empty_receipt_is_refused_at_once()
    {
        _rig.AddController();
        _rig.Frames(2);
        Pay("receipt-3", null, null);
        Pay(string.Empty, null, null);
        // No frame has run since the two calls, so even the refusal of the empty receipt has not
        // been delivered yet.
        Assert.Empty(_verdicts);

        _rig.Transport.Always("payment", 200, ReportingRig.Ok);
        _rig.AnswerHandshake();
        _rig.Frames(4);

        // -1 marks a null answer. The empty receipt was passed second but is answered first, since
        // the other payment waits for the handshake. The cast holds only if the parsed number is
        // boxed as a long.
        Assert.Equal([(false, -1L), (true, 0L)], _verdicts.Select(v => (v.Success, v.Answer is null ? -1L : (long)v.Answer["ServerReturnCode"]!)));
        Assert.True(_rig.Engine.Logged("Receipt is EMPTY!"));
        Assert.Equal("receipt-3", ReportingRig.Field(Assert.Single(_rig.Transport.To("payment")), "receipt"));
    }

    [Fact]
    public void A_second_payment_while_one_is_in_flight_sends_nothing_and_never_answers()
    {
        _rig.Start();
        // Holding the post keeps the first payment in flight until Release, so the second call is
        // certain to overlap it.
        var held = _rig.Transport.Hold("payment");
        Pay("receipt-4", null, null);
        _rig.Frames(2);
        Assert.True(Reporting.IsPaymentInProgress);

        Pay("receipt-5", null, null);
        _rig.Frames(2);
        Assert.True(_rig.Engine.Logged("Coroutine ALREADY exists!"));

        _rig.Release(held, 200, ReportingRig.Ok);

        Assert.False(Reporting.IsPaymentInProgress);
        // One verdict, belonging to receipt-4: the callback passed with receipt-5 has not run even
        // after the first payment finished.
        Assert.Equal([true], _verdicts.Select(v => v.Success));
        Assert.Equal("receipt-4", ReportingRig.Field(Assert.Single(_rig.Transport.To("payment")), "receipt"));
    }

    [Fact]
    public void The_push_token_is_sent_once_per_installation_and_retried_until_accepted()
    {
        // The first attempt gets a 200 with an unreadable body, which counts as a failure; later
        // attempts are accepted.
        _rig.Transport.Next("updatePlayerPushAttributes", 200, "not json");
        _rig.Transport.Always("updatePlayerPushAttributes", 200, ReportingRig.Ok);
        _rig.Start();

        Reporting.UpdatePushToken(string.Empty, "one");
        _rig.Frames(3);
        Assert.True(_rig.Engine.Logged("Push token can NOT be empty"));
        Assert.Empty(_rig.Transport.To("updatePlayerPushAttributes"));

        Reporting.UpdatePushToken("token-1", "one");
        _rig.Frames(3);
        Assert.True(_rig.Engine.Logged("Push Attributes Update FAILED!\nresponseCode: 200"));
        Assert.False(KorGm.Config!.IsPushTokenSent);
        // Long enough for the retry to go out, giving the second of the two posts counted below.
        _rig.Run(10.5);

        var posts = _rig.Transport.To("updatePlayerPushAttributes");
        Assert.Equal(2, posts.Count);
        Assert.All(posts, p => Assert.Equal(["playerId", "pushToken"], p.Fields.Skip(3).Select(f => f.Key)));
        Assert.Equal(1, _rig.Store.GetInt("gmIsPushTokenSent"));

        // A different token is skipped as well: the stored flag records that a token was sent, not
        // which one.
        Reporting.UpdatePushToken("token-2", "one");
        _rig.Frames(3);
        Assert.True(_rig.Engine.Logged("PushToken is ALREADY updated!"));
        Assert.Equal(2, _rig.Transport.To("updatePlayerPushAttributes").Count);
    }

    [Fact]
    public void AB_attributes_before_initialization_are_dropped_without_an_answer()
    {
        _rig.AddController();
        _rig.Frames(2);
        var answers = new List<bool>();

        // Unlike a payment, this call is not queued until the handshake: it logs and drops the
        // request.
        Reporting.UpdateAbTestAttributes(3, 2, answers.Add);
        _rig.Frames(3);

        Assert.Empty(answers);
        Assert.True(_rig.Engine.Logged("Korvo GM is NOT initialized yet!"));
        Assert.Empty(_rig.Transport.To("updatePlayerAbTestAttributes"));
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(503, false)]
    public void AB_attributes_answer_with_the_response_code_and_are_not_retried(long code, bool expected)
    {
        // The body carries no ServerReturnCode, so the expected true for 200 shows that only the
        // response code decides.
        _rig.Transport.Next("updatePlayerAbTestAttributes", code, "{}");
        _rig.Start();
        var answers = new List<bool>();

        Reporting.UpdateAbTestAttributes(3, 2, answers.Add);
        // Steps well past the first answer so that a retry after the 503 would appear as a second
        // post.
        _rig.Run(12);

        Assert.Equal([expected], answers);
        var post = Assert.Single(_rig.Transport.To("updatePlayerAbTestAttributes"));
        Assert.Equal(GmClient.TrackerUrl + "/updatePlayerAbTestAttributes", post.Url);
        Assert.Equal(["42", "3", "2"], post.Fields.Skip(3).Select(f => f.Value));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_advertising_id_is_reported_in_the_first_session_only(bool firstSession, int expectedPosts)
    {
        // Must be stored before the client starts; a store without this value counts as a first
        // session.
        if (!firstSession)
        {
            _rig.Store.SetInt("gmIsFirstTime", 0);
        }

        AdvertisingIdentifierCallback? answer = null;
        // Keeps the callback instead of invoking it, so the test chooses when the id arrives.
        _rig.Engine.Device.AdvertisingIdentifierProvider = callback =>
        {
            answer = callback;
            return true;
        };
        _rig.Transport.Next("updatePlayerAdvertiserId", 500, null);
        _rig.Transport.Always("updatePlayerAdvertiserId", 200, ReportingRig.Ok);
        _rig.Start();

        // The id arrives after the handshake, which therefore did not carry it.
        answer!("ad-id-1", true, string.Empty);
        _rig.Run(11);

        var posts = _rig.Transport.To("updatePlayerAdvertiserId");
        // expectedPosts works as a flag here: 1 means two posts, the one refused with 500 and its
        // accepted retry, and 0 means none.
        Assert.Equal(expectedPosts == 0 ? 0 : 2, posts.Count);
        Assert.All(posts, p => Assert.Equal(["42", "ad-id-1"], p.Fields.Skip(3).Select(f => f.Value)));
        Assert.Equal(expectedPosts, _rig.Store.GetInt("gmAdvertisingIdUpdated"));
        Assert.Equal(!firstSession, _rig.Engine.Logged("Not First Session, Skip Advertiser Id Update"));
    }

    [Fact]
    public void The_advertising_id_already_sent_by_the_handshake_is_not_sent_again()
    {
        _rig.Engine.Device.AdvertisingIdentifierProvider = callback =>
        {
            // Answering inside the request makes the id available in time for the handshake to
            // carry it.
            callback("ad-id-2", true, string.Empty);
            return true;
        };
        _rig.Start();
        _rig.Frames(5);

        Assert.Equal("ad-id-2", ReportingRig.Field(Assert.Single(_rig.Transport.To("initialize")), "advertiserId"));
        Assert.Empty(_rig.Transport.To("updatePlayerAdvertiserId"));
        Assert.True(_rig.Engine.Logged("Advertising Id is ALREADY Sent!"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Authorization_given_in_a_later_run_sends_the_advertising_id_again_when_it_was_undecided_at_start(bool undecidedAtStart, int expectedPosts)
    {
        // Together these describe a later run of an installation whose advertising id was already
        // reported.
        _rig.Store.SetInt("gmIsFirstTime", 0);
        _rig.Store.SetInt("gmAdvertisingIdUpdated", 1);

        // The simulated device answers the all-zero id until tracking is authorized. Decided at start: the user allowed tracking in an earlier run, so no prompt shows in this one.
        var ios = new SimulatedIos(undecidedAtStart ? TrackingAuthorizationStatus.NotDetermined : TrackingAuthorizationStatus.Authorized)
            .Install(_rig.Engine.Device);
        _rig.Transport.Always("updatePlayerAdvertiserId", 200, ReportingRig.Ok);
        _rig.Start();
        _rig.Frames(5);
        // Undecided, the device answered the all-zero id, which is no id to skip.
        Assert.Equal(!undecidedAtStart, _rig.Engine.Logged("Not First Session, Skip Advertiser Id Update"));
        Assert.Empty(_rig.Transport.To("updatePlayerAdvertiserId"));

        // The prompt appears only while the status is undecided; with tracking already authorized
        // this call shows nothing.
        KorGmIDFAController.TryToInitiateAuthorization(false, false, null);
        Assert.Equal(undecidedAtStart, ios.IsPromptShowing);
        if (undecidedAtStart)
        {
            ios.Answer(TrackingAuthorizationStatus.Authorized);
        }

        _rig.Frames(4);
        // Repeated after the decision to show that it brings neither a second prompt nor another
        // post.
        KorGmIDFAController.TryToInitiateAuthorization(false, false, null);
        _rig.Run(12);

        var posts = _rig.Transport.To("updatePlayerAdvertiserId");
        Assert.Equal(expectedPosts, posts.Count);
        Assert.All(posts, p => Assert.Equal(SimulatedIos.AuthorizedAdvertisingId, ReportingRig.Field(p, "advertiserId")));
        // The same number serves for prompts: one prompt and one post when undecided, none of
        // either otherwise.
        Assert.Equal(expectedPosts, ios.PromptsShown);
    }

    /// <summary>
    /// Sends a user-initiated payment that is not a subscription and records its verdict.
    /// </summary>
    private void Pay(string receipt, decimal? price, string? currency) =>
        Reporting.Payment(false, receipt, true, price, currency, (success, answer) => _verdicts.Add((success, answer)));
}
