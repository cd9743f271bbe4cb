/*
 * Turns a formula string and a list of values into one double. SumFormula shortens the names and
 * passes the text to simple, which copies it without spaces into inputStr, lets SumList write the
 * values over the letters and has Evaluate compute the result. Evaluate keeps operands and
 * operators on two stacks, and Apply joins the top operands whenever an operator is due. The
 * buffers and stacks belong to the instance and are refilled each time, so one evaluation must end
 * before the next begins.
 */
using Engine;
using System.Globalization;
using System.Text;

namespace Corvane.GameWorld;

/// <summary>
/// Evaluates the small formulas of the Formula table: numbers, single-letter variables, + - * / ^
/// (all left-associative) and parentheses, with two stacks in one pass.
/// </summary>
public sealed class Calculate
{
    private static Calculate? s_Instance;

    static Calculate()
    {
        // The registered callback drops the instance, and the next read of instance builds a fresh
        // one.
        ClientStatics.Register(static () => s_Instance = null);
    }

    public static Calculate instance => s_Instance ??= new Calculate();

    public List<char> inputStr = new(1000);
    private readonly Stack<double> m_NumStack = new();
    private readonly Stack<char> m_SStack = new();
    private int m_Nowpos;
    private string m_TmpStr = "";
    private string m_Sstr = "";
    private readonly StringBuilder m_Builder = new(64);

    /// <summary>Evaluates <paramref name="ss"/>; a run of letters counts as its first letter (base = b).</summary>
    public double SumFormula(string ss, double[] myArray)
    {
        if (ss == null) return Fail("(null)");
        m_Builder.Clear();
        var prevLetter = false;
        foreach (var c in ss)
        {
            var letter = char.IsLetter(c);
            // A letter is kept only when the character before it is not one, so base*2+bonus
            // becomes b*2+b and both names share one value.
            if (!(letter && prevLetter)) m_Builder.Append(c);
            prevLetter = letter;
        }

        m_TmpStr = m_Builder.ToString();
        return simple(m_TmpStr, myArray);
    }

    public double simple(string ss) => simple(ss, Array.Empty<double>());
    public double simple(string ss, double num1) => simple(ss, new[] { num1 });
    public double simple(string ss, double num1, double num2) => simple(ss, new[] { num1, num2 });
    public double simple(string ss, double num1, double num2, double num3) => simple(ss, new[] { num1, num2, num3 });
    public double simple(string ss, double num1, double num2, double num3, double num4) => simple(ss, new[] { num1, num2, num3, num4 });

    /// <summary>Removes spaces, substitutes the variables in order of first appearance, evaluates.</summary>
    public double simple(string ss, double[] sumList)
    {
        if (ss == null) return Fail("(null)");
        inputStr.Clear();
        foreach (var c in ss)
            if (c != ' ') inputStr.Add(c);
        SumList(sumList ?? Array.Empty<double>());
        return Evaluate(ss);
    }

    /// <summary>
    /// For b+a*b with the values 2 and 3, b takes the 2 and a the 3, hence 2+3*2 = 8. Surplus
    /// values are ignored, and a lone letter left without a value later fails to parse as a number.
    /// </summary>
    private void SumList(double[] values)
    {
        m_Nowpos = 0;
        for (var i = 0; i < inputStr.Count; i++)
        {
            var c = inputStr[i];
            if (!char.IsLetter(c) || m_Nowpos >= values.Length) continue;
            var v = values[m_Nowpos++];
            // A negative value is written as a subtraction in parentheses, since Evaluate reads a
            // minus sign only as an operator: -3 becomes (0-3), so 2*a gives -6, while a bare 2*-3
            // would apply the * first and end at -3.
            var text = v < 0
                ? string.Format(CultureInfo.InvariantCulture, "(0{0})", v.ToString(CultureInfo.InvariantCulture))
                : v.ToString(CultureInfo.InvariantCulture);
            // Runs from the end, so that inserting a longer text does not shift the positions
            // still to be checked; position i itself is replaced here too.
            for (var j = inputStr.Count - 1; j >= 0; j--)
            {
                if (inputStr[j] != c) continue;
                inputStr.RemoveAt(j);
                inputStr.InsertRange(j, text);
            }
        }
    }

    private static bool IsOp(char c) => c is '+' or '-' or '*' or '/' or '^' or '(' or ')';

    private static int Precedence(char c) => c switch
    {
        '^' => 5,
        '*' or '/' => 4,
        '+' or '-' => 3,
        _ => 0,
    };

    private double Evaluate(string source)
    {
        m_NumStack.Clear();
        m_SStack.Clear();
        var i = 0;
        var n = inputStr.Count;
        if (n == 0) return Fail(source);
        while (i < n)
        {
            var c = inputStr[i];
            if (!IsOp(c))
            {
                m_Builder.Clear();
                while (i < n && !IsOp(inputStr[i])) m_Builder.Append(inputStr[i++]);
                m_Sstr = m_Builder.ToString();
                if (!double.TryParse(m_Sstr, NumberStyles.Float, CultureInfo.InvariantCulture, out var num)) return Fail(source);
                m_NumStack.Push(num);
                continue;
            }

            i++;
            if (c == '(')
            {
                m_SStack.Push(c);
            }
            else if (c == ')')
            {
                while (m_SStack.Count > 0 && m_SStack.Peek() != '(')
                    if (!Apply(m_SStack.Pop())) return Fail(source);
                if (m_SStack.Count == 0) return Fail(source);
                m_SStack.Pop();
            }
            else
            {
                // With >= an equal operator already on the stack runs first, which gives the
                // left-to-right order: 8-3-2 is 3 and 2^3^2 is 64.
                while (m_SStack.Count > 0 && m_SStack.Peek() != '(' && Precedence(m_SStack.Peek()) >= Precedence(c))
                    if (!Apply(m_SStack.Pop())) return Fail(source);
                m_SStack.Push(c);
            }
        }

        while (m_SStack.Count > 0)
        {
            var op = m_SStack.Pop();
            if (op == '(' || !Apply(op)) return Fail(source);
        }

        // Numbers with no operator between them leave more than one operand: 2(3) ends here with
        // both 2 and 3 on the stack.
        if (m_NumStack.Count != 1) return Fail(source);
        var result = m_NumStack.Pop();
        // Going through 15 significant digits removes binary rounding residue: 0.1+0.2 comes out
        // as 0.3, not 0.30000000000000004.
        return double.Parse(result.ToString("G15", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    private bool Apply(char op)
    {
        if (m_NumStack.Count == 0) return false;
        var right = m_NumStack.Pop();
        // A missing left operand counts as 0, which makes a leading minus work: -5 is computed as
        // 0-5.
        var left = m_NumStack.Count > 0 ? m_NumStack.Pop() : 0d;
        double r;
        switch (op)
        {
            case '+': r = left + right; break;
            case '-': r = left - right; break;
            case '*': r = left * right; break;
            case '/': r = left / right; break;
            case '^':
                r = Power(left, right);
                break;
            default: return false;
        }

        m_NumStack.Push(r);
        return true;
    }

    /// <summary>
    /// Beyond this many factors a power of any base of 2 or more has left the range of a double;
    /// an exponent from outside (an attack speed) does not get to size the product's loop.
    /// </summary>
    public const int kMaxPowerFactors = 1024;

    // The base multiplied by itself as many times as the exponent rounded up; 1 for an exponent of 0 or less.
    private static double Power(double left, double right)
    {
        // Written as a negation, the test also catches a NaN exponent and gives 1 for it.
        if (!(right > 0)) return 1d;
        var times = Math.Ceiling(right);
        if (times > kMaxPowerFactors)
        {
            BadEntries.Report(string.Format(CultureInfo.InvariantCulture, "[Formula] The power {0}^{1} takes more than {2} factors; it is computed at once",
                left, right, kMaxPowerFactors));
            return Math.Pow(left, times);
        }

        var r = left;
        // r already holds one factor, so 2^2.5 has times = 3, multiplies twice and gives 8.
        for (var k = 1; k < times; k++) r *= left;
        return r;
    }

    // A malformed formula evaluates to 0, with one log line naming it.
    private double Fail(string source)
    {
        m_NumStack.Clear();
        m_SStack.Clear();
        CDebug.LogError($"[Formula] Malformed formula: \"{source}\"");
        return 0d;
    }
}
