namespace Client;

/// <summary>The launcher's stored settings; the numbers are part of the stored keys and never change.</summary>
public enum LocalDataType
{
    None = 0,
    UserId = 1,
    GameLanguage = 2,
    DeviceLevel = 10,
    LowestDevice = 11,
    GameFPS = 20,
    ResolutionRatio = 21,
    AAMode = 22,
    LoginPetId = 101,
    LoginPetAnimName = 102,
    LoginType = 103,
    FlushTGA = 105,
    UserLoginType = 106,
    FinishedSurveyKey = 201,
    Bundle_Version = 501,
    Bundel_HashCode = 502,
}
