namespace AnyThinkPlugin;

/// <summary>Receives the user's location class (<see cref="ATSDKAPI.kATUserLocationInEU"/> or not), on a plug-in thread.</summary>
public interface ATGetUserLocationListener
{
    void didGetUserLocation(int location);
}
