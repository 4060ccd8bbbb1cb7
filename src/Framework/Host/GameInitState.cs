namespace GameFramework;

/// <summary>The platform SDK's start-up state; the host waits for success.</summary>
public enum GameInitState
{
    GAME_UN_INIT = 1,
    GAME_INIT_SUCCESS = 2,
    GAME_INIT_FAIL = 3,
}

/// <summary>Permission names the device side understands.</summary>
public static class AndroidPermission
{
    public const string INTERNET = "android.permission.INTERNET";
}
