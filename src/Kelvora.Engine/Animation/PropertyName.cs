namespace Kelvora.Engine.Animation;

/// <summary>
/// A curve's property name split into the value it drives and the channel: "localPosition.x" is channel 0 of
/// "localPosition", "color.a" channel 3 of "color"; a name without a one-letter channel suffix
/// ("material._Glossiness") is a single float.
/// </summary>
internal readonly record struct PropertyName(string Value, int Channel, bool HasChannel)
{
    public static PropertyName Parse(string property)
    {
        int dot = property.LastIndexOf('.');
        if (dot > 0 && dot == property.Length - 2)
        {
            int channel = property[^1] switch
            {
                'x' or 'r' => 0,
                'y' or 'g' => 1,
                'z' or 'b' => 2,
                'w' or 'a' => 3,
                _ => -1,
            };
            if (channel >= 0) return new PropertyName(property[..dot], channel, HasChannel: true);
        }
        return new PropertyName(property, 0, HasChannel: false);
    }
}
