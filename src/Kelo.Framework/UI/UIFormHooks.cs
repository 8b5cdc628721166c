using Kelo.Framework.Logging;

namespace Kelo.Framework.UI;

/// <summary>Calls a form's hook; an exception is logged with the form and the hook, and the caller goes on.</summary>
internal static class UIFormHooks
{
    public static void Call<TState>(UIForm form, string hook, TState state, Action<UIFormLogic, TState> call)
    {
        try
        {
            call(form.Logic, state);
        }
        catch (Exception e)
        {
            Log.Error("UI form '{0}' (serial id {1}) failed in {2}: {3}", form.UIFormAssetName, form.SerialId, hook, e);
        }
    }

    public static void Call(UIForm form, string hook, Action<UIFormLogic> call)
    {
        try
        {
            call(form.Logic);
        }
        catch (Exception e)
        {
            Log.Error("UI form '{0}' (serial id {1}) failed in {2}: {3}", form.UIFormAssetName, form.SerialId, hook, e);
        }
    }
}
