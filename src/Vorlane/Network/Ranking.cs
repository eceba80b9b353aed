using Vorlane.Network.Events;

namespace Vorlane.Network;

/// <summary>
/// The ranking service: asks for the application's ranking and saves a score into a slot of it, for
/// which the portal answers with a credit.
/// Lifecycle: created by <see cref="RestAPI"/> on its persistent object when the API starts, lives for
/// the whole run; each call runs as a routine of this component.
/// </summary>
public sealed class Ranking : NetworkService
{
    /// <summary>The service name, the {0} of the call address.</summary>
    public readonly string rankingService = "Ranking";

    /// <summary>Asks for the ranking; only its status is handed on, on <see cref="Ranking_GetRankingEvent"/>.</summary>
    public void GetRanking(string? token)
    {
        if (!CanCall("GetRanking error, network services disabled!")) return;
        Call<Ranking_GetRanking.ResponseData, Ranking_GetRankingEvent.Response>(
            "GetRanking", Address(rankingService), Ranking_GetRanking.Request(token),
            static (data, answer) => answer.Judge<Ranking_GetRankingEvent.Response>(data.status),
            static response => Ranking_GetRankingEvent.InvokeEvent(Ranking_GetRankingEvent.Type.GET_RANKING, response));
    }

    /// <summary>Saves <paramref name="score"/> into a ranking slot; answers with the credit on <see cref="Ranking_SaveRankEvent"/>.</summary>
    public void SaveRank(int slotNumber, int score, string? token)
    {
        if (!CanCall("SaveRank error, network services disabled!")) return;
        Call<Ranking_SaveRank.ResponseData, Ranking_SaveRankEvent.Response>(
            "SaveRank", Address(rankingService), Ranking_SaveRank.Request(slotNumber, score, token),
            static (data, answer) => answer.Judge<Ranking_SaveRankEvent.Response>(data.status, response => response.credit = data.credit),
            static response => Ranking_SaveRankEvent.InvokeEvent(Ranking_SaveRankEvent.Type.SAVE_RANK, response));
    }
}
