/*
 * Declares the account operations a platform class supplies, as AndroidAccountWrapper does through
 * Java calls. Login, bind and logout requests return nothing, and callbacks are set up separately
 * through SetDelegate; only the two availability queries answer directly.
 */
namespace quillmoor.Abstract;

public abstract class BaseAccountWrapper
{
    public abstract void SetDelegate(QMAccount.IDelegate d);
    public abstract bool IsUserLoggedIn();
    public abstract bool IsSigninAppleAvailable();
    public abstract void Login();
    public abstract void Login(QMAccountType type);
    public abstract void LoginWithPGSPrior();
    public abstract void Logout();
    public abstract void ShowUserCenter();
    public abstract void BindAccount();
    public abstract void BindAccount(QMAccountType type);
    public abstract void GetBindInfo();
    public abstract void BindOrLogin(QMAccountType type);
    public abstract void BindOrLoginWithAgainConfirmLogin(QMAccountType type);
    public abstract void AgainConfirmLogin(bool login);
}
