/*
 * Follows one input field from focus to end of editing: characters are sent through rt.input, a
 * frame processes them, and the field's text and events are compared.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Tests.Engine;

public class InputFieldTests : EngineTestBase
{
    [Fact]
    public void A_clicked_field_takes_typed_characters_within_its_limit_and_kind()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>().transform;
        var go = new GameObject("field", canvas);
        go.transform.sizeDelta = new Vector2(400, 100);
        go.AddComponent<Image>();
        var field = go.AddComponent<InputField>();
        field.characterLimit = 4;
        field.contentType = InputContentType.IntegerNumber;
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);

        foreach (var c in "12") rt.input.CharTyped(c); // not focused yet: ignored
        host.Frame();
        Assert.Equal("", field.text);

        host.Tap(Vector2.Zero);
        Assert.True(field.isFocused);
        // The letter is refused by the integer content type, 1 to 4 fill the limit of 4, and 5 is
        // dropped.
        foreach (var c in "1a2345") rt.input.CharTyped(c);
        host.Frame();
        Assert.Equal("1234", field.text);
        rt.input.KeyPressed(KeyCode.Backspace);
        host.Frame();
        Assert.Equal("123", field.text);
        // Four accepted characters handled in one frame raise a single change, so the list holds
        // one entry per frame that altered the text.
        Assert.Equal(new[] { "1234", "123" }, changes);

        var ended = "";
        field.onEndEdit.AddListener(v => ended = v);
        host.PressKey(KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal("123", ended);
    }
}
