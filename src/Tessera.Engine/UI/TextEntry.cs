using System.Globalization;
using System.Text;
using Tessera.Engine.Core;

namespace Tessera.Engine.UI;

/// <summary>
/// A one-line text field: a click gives it the keyboard focus, typing inserts at the caret, Backspace and
/// Delete remove, Enter submits. Shows its text in <see cref="TextLabel"/> and, while empty, <see cref="Placeholder"/>.
/// </summary>
public sealed class TextEntry : Component, IClickReceiver, IKeyboardFocus
{
    private readonly List<Action<string>> _changed = [];
    private readonly List<Action<string>> _submitted = [];
    [Authored] private string _text = "";
    [Authored] private int _characterLimit;
    [Authored] private bool _interactable = true;
    private int _caret;
    private bool _isFocused;

    public Label? TextLabel;
    public Label? Placeholder;

    public string Text
    {
        get => _text;
        set
        {
            var next = Limit(value ?? "");
            var changed = next != _text;
            _text = next;
            Caret = Math.Min(Caret, _text.Length);
            Refresh();
            if (changed)
            {
                foreach (var listener in _changed.ToArray())
                {
                    listener(_text);
                }
            }
        }
    }

    /// <summary>Most characters (text elements) accepted; 0 for no limit.</summary>
    public int CharacterLimit { get => _characterLimit; set => _characterLimit = Math.Max(0, value); }

    public bool Interactable { get => _interactable; set => _interactable = value; }

    /// <summary>Caret position as an index into <see cref="Text"/>.</summary>
    public int Caret { get => _caret; private set => SetDrawn(ref _caret, value); }

    public bool IsFocused { get => _isFocused; private set => SetDrawn(ref _isFocused, value); }

    /// <summary>
    /// What a paste of <paramref name="pasted"/> types: its characters without line breaks, tabs or other control
    /// characters and without halves of surrogate pairs, so a field never holds what it cannot show on one line.
    /// </summary>
    public static string PlainText(string? pasted)
    {
        if (string.IsNullOrEmpty(pasted))
        {
            return "";
        }

        var plain = new StringBuilder(pasted.Length);
        for (var i = 0; i < pasted.Length;)
        {
            if (Rune.DecodeFromUtf16(pasted.AsSpan(i), out var rune, out var used) == System.Buffers.OperationStatus.Done
                && !Rune.IsControl(rune))
            {
                plain.Append(pasted, i, used);
            }

            i += used;
        }

        return plain.ToString();
    }

    public void AddChangedListener(Action<string> listener) => _changed.Add(listener);

    public void AddSubmitListener(Action<string> listener) => _submitted.Add(listener);

    protected internal override void OnCreated() => Refresh();

    protected internal override void OnDisabled()
    {
        if (IsFocused)
        {
            Host.Input.SetFocus(null);
        }
    }

    void IClickReceiver.OnClick(PointerInfo pointer)
    {
        if (_interactable && GroupAlpha.IsInteractable(Object))
        {
            Host.Input.SetFocus(this);
        }
    }

    void IKeyboardFocus.OnFocusChanged(bool focused)
    {
        IsFocused = focused;
        Caret = _text.Length;
    }

    void IKeyboardFocus.OnTextInput(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        // A full entry takes no more: what does not fit is dropped from the typed text, never from the end.
        if (_characterLimit > 0)
        {
            var room = _characterLimit - new StringInfo(_text).LengthInTextElements;
            text = room <= 0 ? "" : Truncate(text, room);
        }

        if (text.Length == 0)
        {
            return;
        }

        var caret = Caret + text.Length;
        Text = _text.Insert(Caret, text);
        Caret = Math.Min(caret, _text.Length);
        Refresh();
    }

    void IKeyboardFocus.OnKey(EditKey key)
    {
        switch (key)
        {
            case EditKey.Backspace when Caret > 0:
            {
                var start = PreviousBoundary(Caret);
                var caret = start;
                Text = _text.Remove(start, Caret - start);
                Caret = caret;
                break;
            }

            case EditKey.Delete when Caret < _text.Length:
                Text = _text.Remove(Caret, NextBoundary(Caret) - Caret);
                break;
            case EditKey.Left:
                Caret = PreviousBoundary(Caret);
                break;
            case EditKey.Right:
                Caret = NextBoundary(Caret);
                break;
            case EditKey.Home:
                Caret = 0;
                break;
            case EditKey.End:
                Caret = _text.Length;
                break;
            case EditKey.Enter:
                foreach (var listener in _submitted.ToArray())
                {
                    listener(_text);
                }

                break;
            case EditKey.Escape:
                Host.Input.SetFocus(null);
                break;
        }

        Refresh();
    }

    // Caret moves by whole text elements so a surrogate pair or combining mark is never split.
    private int PreviousBoundary(int index)
    {
        var previous = 0;
        var enumerator = StringInfo.GetTextElementEnumerator(_text);
        while (enumerator.MoveNext() && enumerator.ElementIndex < index)
        {
            previous = enumerator.ElementIndex;
        }

        return previous;
    }

    private int NextBoundary(int index)
    {
        var enumerator = StringInfo.GetTextElementEnumerator(_text);
        while (enumerator.MoveNext())
        {
            if (enumerator.ElementIndex > index)
            {
                return enumerator.ElementIndex;
            }
        }

        return _text.Length;
    }

    private string Limit(string value) =>
        _characterLimit <= 0 || new StringInfo(value).LengthInTextElements <= _characterLimit ? value : Truncate(value, _characterLimit);

    private static string Truncate(string value, int elements)
    {
        var builder = new StringBuilder();
        var enumerator = StringInfo.GetTextElementEnumerator(value);
        for (var count = 0; count < elements && enumerator.MoveNext(); count++)
        {
            builder.Append(enumerator.GetTextElement());
        }

        return builder.ToString();
    }

    private void Refresh()
    {
        if (TextLabel is not null)
        {
            TextLabel.Text = _text;
        }

        if (Placeholder is not null)
        {
            Placeholder.Object.SetActive(_text.Length == 0);
        }
    }
}
