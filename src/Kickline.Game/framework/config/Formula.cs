using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Kickline.Platform;
using NCalc;
using NCalc.Handlers;

namespace Kickline.Game;

/// <summary>
/// A tuning formula from the configuration: an arithmetic expression with numbered placeholders
/// ("{0}", "{1}", …) that the caller fills with numbers. Built-in functions are matched without regard
/// to case (MAX, max and Max are one), and the spreadsheet-style RAND() (uniform in [0, 1] from the shared
/// random source) and POWER(x, y) are added. The text is parsed once; each evaluation only sets the
/// placeholder values. A formula that does not parse or evaluate is reported and answers 0.
/// </summary>
public sealed class Formula
{
    /// <summary>The most placeholders one formula may use.</summary>
    public const int MaxPlaceholders = 10;

    private static readonly ConcurrentDictionary<string, Formula> Cache = new(StringComparer.Ordinal);

    private static readonly string[] ParameterNames = BuildParameterNames();

    private readonly Expression? _expression;
    private readonly object _gate = new();
    private bool _reportedEvaluationError;

    public Formula(string? template)
    {
        Template = template ?? "";
        var text = Translate(Template, out var translateError);
        if (translateError is not null)
        {
            Error = translateError;
            return;
        }
        var context = new ExpressionContext
        {
            Functions = new Dictionary<string, ExpressionFunction>(StringComparer.OrdinalIgnoreCase)
            {
                ["RAND"] = Rand,
                ["POWER"] = Power,
            },
            Parameters = new Dictionary<string, object?>(StringComparer.OrdinalIgnoreCase)!,
        };
        var expression = new Expression(text, context)
        {
            Options = ExpressionOptions.IgnoreCaseAtBuiltInFunctions,
            CultureInfo = CultureInfo.InvariantCulture,
        };
        try
        {
            if (expression.HasErrors())
            {
                Error = expression.Error?.Message ?? "the expression does not parse";
                return;
            }
        }
        catch (Exception ex)
        {
            Error = ex.Message;
            return;
        }
        _expression = expression;
    }

    /// <summary>The formula text as configured.</summary>
    public string Template { get; }

    /// <summary>Why the formula cannot be used; none when it parses.</summary>
    public string? Error { get; private set; }

    public bool IsValid => _expression is not null;

    /// <summary>The formula of that text, parsed once per text for the whole run.</summary>
    public static Formula Get(string? template) => Cache.GetOrAdd(template ?? "", static t => new Formula(t));

    /// <summary>Evaluates a configured formula text with its placeholders filled; 0 (reported) when it fails.</summary>
    public static double Evaluate(string? template, params double[] args) => Get(template).Evaluate(args);

    /// <summary>The value with the placeholders filled in order; 0, with an error line, when the formula cannot be evaluated.</summary>
    public double Evaluate(params double[] args)
    {
        if (TryEvaluate(out var value, out var error, args)) return value;
        // One line per formula is enough to find it; a broken kick formula would otherwise log on every kick.
        lock (_gate)
        {
            if (_reportedEvaluationError) return 0;
            _reportedEvaluationError = true;
        }
        Log.Error($"Formula \"{Template}\" cannot be evaluated: {error}");
        return 0;
    }

    public bool TryEvaluate(out double value, out string? error, params double[] args)
    {
        value = 0;
        if (_expression is null)
        {
            error = Error;
            return false;
        }
        if (args.Length > MaxPlaceholders)
        {
            error = $"more than {MaxPlaceholders} values given";
            return false;
        }
        // One expression object serves every caller; its parameter table is not safe to share between threads.
        lock (_gate)
        {
            var parameters = _expression.Parameters;
            for (int i = 0; i < MaxPlaceholders; i++)
            {
                if (i < args.Length) parameters[ParameterNames[i]] = args[i];
                else parameters.Remove(ParameterNames[i]);
            }
            try
            {
                var result = _expression.Evaluate();
                value = Convert.ToDouble(result, CultureInfo.InvariantCulture);
                if (double.IsNaN(value) || double.IsInfinity(value))
                {
                    error = $"the result is {value}";
                    value = 0;
                    return false;
                }
                error = null;
                return true;
            }
            catch (Exception ex)
            {
                error = ex.Message;
                value = 0;
                return false;
            }
        }
    }

    private static object? Rand(FunctionData data)
    {
        if (data.Count != 0) throw new ArgumentException("RAND() takes no argument");
        return (double)SharedRandom.Value;
    }

    private static object? Power(FunctionData data)
    {
        if (data.Count != 2) throw new ArgumentException("POWER(x, y) takes two arguments");
        return Math.Pow(Convert.ToDouble(data.Evaluate(0), CultureInfo.InvariantCulture), Convert.ToDouble(data.Evaluate(1), CultureInfo.InvariantCulture));
    }

    // "{3}" becomes the parameter "p3"; a brace that opens no placeholder makes the formula unusable.
    private static string Translate(string template, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(template))
        {
            error = "the formula is empty";
            return "";
        }
        var sb = new StringBuilder(template.Length + 8);
        for (int i = 0; i < template.Length; i++)
        {
            char c = template[i];
            if (c == '}')
            {
                error = $"unmatched '}}' at {i}";
                return "";
            }
            if (c != '{')
            {
                sb.Append(c);
                continue;
            }
            int close = template.IndexOf('}', i + 1);
            if (close < 0
                || !int.TryParse(template.AsSpan(i + 1, close - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int index)
                || index >= MaxPlaceholders)
            {
                error = $"bad placeholder at {i}";
                return "";
            }
            sb.Append(' ').Append(ParameterNames[index]).Append(' ');
            i = close;
        }
        return sb.ToString();
    }

    private static string[] BuildParameterNames()
    {
        var names = new string[MaxPlaceholders];
        for (int i = 0; i < names.Length; i++) names[i] = "p" + i.ToString(CultureInfo.InvariantCulture);
        return names;
    }
}
