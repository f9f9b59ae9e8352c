using System.Globalization;

namespace Roadblock.Studio.Gm;

/// <summary>
/// The members of an accepted initialization answer that the client applies, read and checked before anything is
/// applied, so an answer without a usable player id or game settings changes nothing.
/// </summary>
internal sealed record InitializationAnswer(
    long PlayerId,
    (int Id, int Group)? AbTest,
    KorGmGameSettings GameSettings,
    long? ServerTimeMilliseconds)
{
    private const string AbTestIdKey = "abTestId";
    private const string AbTestGroupKey = "abTestGroup";

    /// <summary>Reads the answer; false with the reason when "playerId" is not an integer or "gameSettings" does not read.</summary>
    public static bool TryRead(Dictionary<string, object?> parameters, out InitializationAnswer answer, out string problem)
    {
        answer = null!;
        if (!parameters.TryGetValue(KorGm.PlayerIdKey, out var id) || id is not long playerId)
        {
            problem = "\"playerId\" is missing or not an integer";
            return false;
        }

        if (!parameters.TryGetValue(KorGm.GameSettingsKey, out var settingsMember) || settingsMember is not string settingsText
            || !StudioEngine.Current.Serializer.TryFromJson<KorGmGameSettings>(settingsText, out var gameSettings) || gameSettings is null)
        {
            problem = "\"gameSettings\" is missing or does not read as game settings";
            return false;
        }

        long? serverTime = null;
        if (parameters.TryGetValue(KorGm.ServerTimeKey, out var time) && KorGmHelper.TryReadInt64(time, out var milliseconds))
        {
            serverTime = milliseconds;
        }

        answer = new InitializationAnswer(playerId, ReadAbTest(parameters), gameSettings, serverTime);
        problem = string.Empty;
        return true;
    }

    private static (int Id, int Group)? ReadAbTest(Dictionary<string, object?> parameters)
    {
        if (!parameters.TryGetValue(AbTestIdKey, out var idMember))
        {
            return null;
        }

        parameters.TryGetValue(AbTestGroupKey, out var groupMember);
        return TryReadInt32(idMember, out var id) && TryReadInt32(groupMember, out var group) ? (id, group) : null;
    }

    private static bool TryReadInt32(object? value, out int number)
    {
        number = 0;
        if (value is null)
        {
            return true;
        }

        if (KorGmHelper.TryReadInt64(value, out var wide) && wide is >= int.MinValue and <= int.MaxValue)
        {
            number = (int)wide;
            return true;
        }

        return int.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out number);
    }
}
