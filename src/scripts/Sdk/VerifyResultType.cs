/// <summary>The kinds of answer of the account library's real-name check.</summary>
public enum VerifyResultType
{
    LoginSuccess = 0,
    UserSuccess = 1,
    GameSuccess = 2,
    Fail = 3,
}
