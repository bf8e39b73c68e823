/*
 * Supplies the forms that the manager opens in the tests. JournalForm writes life-cycle calls to
 * the fixture's static Journal and per-frame updates to Updates, and the expected strings in the
 * tests rely on its exact wording. The concrete forms differ in what the manager looks at: their
 * type, a flag set in the constructor, a template name, or a template or set-up that fails.
 */
using Tavik.Framework.Runtime.UI;

namespace Framework.Tests;

/// <summary>A form that writes what happens to it into the fixture's journal.</summary>
public abstract class JournalForm : UIFormBase
{
    public string Short => GetType().Name;

    /// <summary>
    /// The entry follows the base call, so an exception there leaves the journal without it.
    /// </summary>
    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        UIFormFixture.Journal.Add(Short + ".OnInit(" + userData + ")");
    }

    /// <summary>
    /// Written before the base call, so the entry precedes whatever the base does on opening.
    /// </summary>
    public override void OnOpen(object? userData)
    {
        UIFormFixture.Journal.Add(Short + ".OnOpen(" + userData + ")");
        base.OnOpen(userData);
    }

    /// <summary>
    /// Does not call the base; it makes the form visible again itself, which a form coming back
    /// from the switch chain needs.
    /// </summary>
    public override void OnReopen(object? userData)
    {
        UIFormFixture.Journal.Add(Short + ".OnReopen(" + userData + ")");
        SetActive(true);
    }

    public override void OnClose(object? userData, Action? closeComplete)
    {
        UIFormFixture.Journal.Add(Short + ".OnClose");
        base.OnClose(userData, closeComplete);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        UIFormFixture.Updates.Add(Short);
    }

    public override void OnDispose() => UIFormFixture.Journal.Add(Short + ".OnDispose");
}

public sealed class FormA : JournalForm
{
}

public sealed class FormB : JournalForm
{
}

public sealed class FormC : JournalForm
{
}

public class BaseForm : JournalForm
{
}

public sealed class DerivedForm : BaseForm
{
}

public sealed class MaskedForm : JournalForm
{
    /// <summary>
    /// Set in the constructor, so the flag is there before the manager can ask for it.
    /// </summary>
    public MaskedForm() => NeedMask = true;
}

public sealed class MaskedForm2 : JournalForm
{
    public MaskedForm2() => NeedMask = true;
}

public sealed class LockedForm : JournalForm
{
    public LockedForm() => Lock = true;
}

[UITemplateName("Renamed")]
public sealed class NamedForm : JournalForm
{
}

/// <summary>Its template has a hit-test component already.</summary>
public sealed class RaycasterForm : JournalForm
{
}

/// <summary>No template in the catalog.</summary>
public sealed class MissingForm : JournalForm
{
}

/// <summary>Its template is not a scene document.</summary>
public sealed class BrokenForm : JournalForm
{
}

/// <summary>Its template has no canvas.</summary>
public sealed class NoCanvasForm : JournalForm
{
}

/// <summary>Its widget look-up fails.</summary>
public sealed class ThrowingForm : JournalForm
{
    /// <summary>
    /// The template itself is sound, so this form fails only in its set-up, after the load.
    /// </summary>
    public override void InstallField() => throw new InvalidOperationException("no such widget");
}
