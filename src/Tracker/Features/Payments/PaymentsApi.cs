/*
 * Takes a posted payment report, checks it and hands it to the store, whose answer tells a new
 * receipt from a repeated one. The checks run in order (request, form fields, price, player) and
 * the first refusal is returned at once, so a refused report never reaches the store. The price
 * travels both as the sent text and as whole millionths worked out from it.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Roadblock.Tracker.Common;
using Roadblock.Tracker.Common.OpenApi;
using Roadblock.Tracker.Storage;

namespace Roadblock.Tracker.Features.Payments;

/// <summary>Payment reports: stored once per receipt and game.</summary>
internal static class PaymentsApi
{
    private const int MaxCurrencyLength = 16;

    /// <summary>Maps "{base}/payment".</summary>
    public static RouteGroupBuilder MapPayments(this RouteGroupBuilder group)
    {
        group.MapPost("/payment", Payment)
            .AcceptsForm("playerId:integer", "isSubscription:flag", "receipt:string", "price?:string", "currency?:string", "userInitiated:flag");
        return group;
    }

    /// <summary>Stores a payment; answers 0 for a new receipt and <see cref="ServerReturnCodes.DuplicateReceipt"/> for one already seen.</summary>
    public static async Task<Results<Ok<Envelope>, JsonHttpResult<Envelope>>> Payment(
        [AsParameters] ClientRequest request)
    {
        var call = await request.OpenAsync();
        if (call.Failure is { } refused)
        {
            return refused;
        }

        var game = call.Game!;
        var f = call.Fields!;
        var playerId = f.PlayerId();
        var isSubscription = f.Flag("isSubscription");
        var receipt = f.Text("receipt", request.Limits.MaxReceiptLength, allowEmpty: false);
        var price = f.OptionalText("price");
        var currency = f.OptionalText("currency", MaxCurrencyLength);
        var userInitiated = f.Flag("userInitiated");
        // One check covers all the field reads above; the use of receipt as non-null below relies
        // on it.
        if (f.Failure is { } bad)
        {
            return bad;
        }

        // Stays null when no price was sent, which keeps an unknown price apart from a price of 0.
        long? priceMicros = null;
        if (price is not null)
        {
            if (!TryMicros(price, out var micros))
            {
                return Refusals.Malformed("price must be a decimal like 4.99, at most " + PriceBounds.MaxUnits);
            }

            priceMicros = micros;
        }

        if (await request.UnknownPlayerAsync(game, playerId) is { } unknown)
        {
            return unknown;
        }

        var isNew = await request.Store.AddPaymentAsync(game.GameId,
            new PaymentReport(playerId, isSubscription, receipt!, price, priceMicros, currency, userInitiated),
            request.Now(), request.CancellationToken);
        // A repeat is still answered with HTTP 200; only the return code in the envelope differs.
        return TypedResults.Ok(isNew ? Envelope.Ok : new Envelope(ServerReturnCodes.DuplicateReceipt, "receipt already reported"));
    }

    // Exact decimal text with a point and at most six decimals, within the bound: kept as text, summed as whole millionths.
    private static bool TryMicros(string price, out long micros)
    {
        micros = 0;
        // 24 characters fit within the 28 digits a decimal holds exactly, so parsing cannot round.
        if (price.Length is 0 or > 24)
        {
            return false;
        }

        var point = price.IndexOf('.');
        // "4.99" has its point at 1, giving 4 - 1 - 1 = 2 decimals; ".5", "5." and "1.2345678" are
        // refused below.
        var decimals = point < 0 ? 0 : price.Length - point - 1;
        if (point == 0 || decimals > 6 || (point >= 0 && decimals == 0))
        {
            return false;
        }

        // Only the first point is skipped, so a second one fails here, as do signs, spaces and
        // commas.
        for (var i = 0; i < price.Length; i++)
        {
            if (i != point && !char.IsAsciiDigit(price[i]))
            {
                return false;
            }
        }

        if (!decimal.TryParse(price, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        if (value > PriceBounds.MaxUnits)
        {
            return false;
        }

        // With at most six decimals the product is whole, so the cast drops nothing: 4.99 becomes
        // 4990000.
        micros = (long)(value * PriceBounds.MicrosPerUnit);
        return true;
    }
}
