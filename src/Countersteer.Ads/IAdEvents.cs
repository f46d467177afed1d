namespace Countersteer.Ads;

/// <summary>How the network raises an advert object's notifications (on whichever thread dispatches).</summary>
internal interface IAdEvents
{
    void RaiseReady();
    void RaiseLoadFailed(AdLoadFailure failure);
    void RaiseShown();
    void RaiseDismissed();
    void RaiseAdvertiserVisited();
    void RaisePayout(AdPayout payout);
}
