using System.Collections;
using System.Globalization;
using CountAlong.Engine;
using CountAlong.Game.Interaction;
using CountAlong.Game.Language;

namespace CountAlong.Game.Progression;

/// <summary>
/// Makes the question of a round and its three answer options, checks an answer, tells what the
/// question is worth, writes it into the page title and speaks it. One per game scene that asks.
/// </summary>
public sealed class QuestionGenerator : Component
{
    public enum QuestionTypeEnum
    {
        GREATER = 0,
        SMALLER = 1,
        EQUALS_TO = 2,
        ONE_BEFORE = 3,
        ONE_AFTER = 4,
        TOW_BEFORE = 5,
        TOW_AFTER = 6,
        FORMULA = 7,
    }

    private const string NumbersFolder = "sounds/numbers/ar/";
    private const int MaxDraws = 1000;

    public QuestionTypeEnum questionType = QuestionTypeEnum.GREATER;
    /// <summary>Round counter of the generator, used by formula questions; the Greater/Smaller game sets it.</summary>
    public int roundNumber;
    public int question;
    public int e1;
    public int e2;
    public string? operation;
    public int[] answers = { -1, -1, -1 };
    /// <summary>Index in <see cref="answers"/> of the right option.</summary>
    public int rightAnswer;

    private AudioSource? _audioSource;
    private Text? _pageTitle;

    public override void Awake()
    {
        _audioSource = GetComponent<AudioSource>();
        _pageTitle = GameObject.Find("PageTitle")?.GetComponent<Text>();
    }

    public void setStartFrom(int roundNumber) => this.roundNumber = roundNumber;

    /// <summary>
    /// A random integer in [<paramref name="from"/>, <paramref name="to"/>) other than
    /// <paramref name="previous"/>, re-seeding the shared generator from the clock's millisecond before
    /// each draw; after 1000 draws the last one is taken as it is.
    /// </summary>
    public int gRand(int previous, int from, int to)
    {
        var now = Time.SeedingNow;
        int res = previous;
        for (int draw = 0; draw < MaxDraws; draw++)
        {
            // A retry reads the millisecond one further on: with a clock that has not moved (a fixed
            // clock, a fast frame) the same seed would give the same collision a thousand times.
            Rand.InitState(now.AddMilliseconds(draw).Millisecond);
            res = Rand.Range(from, to);
            Log.Write("res=" + res + "  previous=" + previous + "  from=" + from + " to=" + to);
            if (res != previous) return res;
        }
        return res;
    }

    /// <summary>A new number from 1 to 10, unlike the last, for the counting and arithmetic games; other types keep the question.</summary>
    public void generateQuestion(RoundsRun.GameType gameType)
    {
        if (GameCatalogue.Of(gameType)?.DrawsNumber == true)
        {
            question = gRand(question, 1, 11);
            if (gameType == RoundsRun.GameType.GuessTheNumber) Log.Write("questionV= " + question);
        }
        generateAnswers();
    }

    /// <summary>The next number of a count in <paramref name="direction"/> (+1 or −1).</summary>
    public void generateQuestion(RoundsRun.GameType gameType, int currentNum, int direction)
    {
        question = currentNum + direction;
        generateAnswers();
    }

    /// <summary>The question in a random slot; the other two slots get distinct numbers from 0 to 10.</summary>
    public void generateAnswers()
    {
        answers[0] = answers[1] = answers[2] = -1;
        rightAnswer = Rand.Range(0, 3);
        Log.Write("rigthAnswer= " + rightAnswer);
        answers[rightAnswer] = question;
        for (int i = 0; i < answers.Length; i++)
        {
            if (i == rightAnswer) continue;
            for (int draw = 0; draw < MaxDraws; draw++)
            {
                int v = Rand.Range(0, 11);
                if (v != answers[0] && v != answers[1] && v != answers[2])
                {
                    answers[i] = v;
                    break;
                }
            }
        }
    }

    /// <summary>The Greater/Smaller question of the stored level: one kind per level, a mix at level 5, formulas at 6.</summary>
    public void generateGreaterSmallerQuestion()
    {
        int level = RoundsRun.getLevel(RoundsRun.GameType.GreaterSmallerJumpingGame);
        if (level == 5) level = Rand.Range(0, 5);
        switch (level)
        {
            case 0: Simple(QuestionTypeEnum.EQUALS_TO, 1, 11); break;
            case 1: Simple(QuestionTypeEnum.GREATER, 1, 10); break;
            case 2: Simple(QuestionTypeEnum.SMALLER, 2, 11); break;
            case 3: Simple(QuestionTypeEnum.ONE_AFTER, 1, 10); break;
            case 4: Simple(QuestionTypeEnum.ONE_BEFORE, 2, 11); break;
            default: Formula(); break;
        }
        roundNumber++;
    }

    private void Simple(QuestionTypeEnum kind, int from, int to)
    {
        questionType = kind;
        question = gRand(question, from, to);
    }

    private void Formula()
    {
        int n = roundNumber;
        int b = n > 115 ? 10 : (n - 36) / 10 + 2;
        int m = b < 12 && n < 137 ? b + 1 : 11;
        Log.Write("roundNumber = " + n + "  maxRange=" + m);
        questionType = QuestionTypeEnum.FORMULA;
        question = gRand(question, 1, m);
        int c = Rand.Range(0, 2);
        if (c == 1 || question == 10)
        {
            operation = "+";
            int d = gRand(e2, Math.Max(question - m, 0), question);
            e1 = question - d;
            e2 = d;
        }
        else
        {
            operation = "-";
            int u = question + m < 11 ? question + m : 11;
            int d = gRand(e2, question, u);
            e1 = d - question;
            e2 = d;
        }
    }

    /// <summary>Whether the number the child chose answers the current question.</summary>
    public bool checkAnswer(int result) => questionType switch
    {
        QuestionTypeEnum.GREATER => result > question,
        QuestionTypeEnum.SMALLER => result < question,
        QuestionTypeEnum.EQUALS_TO => result == question,
        QuestionTypeEnum.ONE_BEFORE => result == question - 1,
        QuestionTypeEnum.ONE_AFTER => result == question + 1,
        QuestionTypeEnum.FORMULA => result == question,
        _ => false,
    };

    /// <summary>Points per unit of the question's number: harder kinds are worth more.</summary>
    public int questionScore() => questionType switch
    {
        QuestionTypeEnum.GREATER or QuestionTypeEnum.SMALLER => 2,
        QuestionTypeEnum.EQUALS_TO => 1,
        QuestionTypeEnum.ONE_BEFORE or QuestionTypeEnum.ONE_AFTER => 3,
        QuestionTypeEnum.FORMULA => 10,
        _ => 5,
    };

    /// <summary>
    /// Writes the question into "PageTitle" in the chosen digits, shaped for right-to-left display.
    /// The strings are composed in right-to-left order; the argument is only logged.
    /// </summary>
    public void refreshPageTitle(int roundNumber)
    {
        Log.Write(roundNumber + " -  result questionType = " + questionType + "    question=" + question);
        _pageTitle ??= GameObject.Find("PageTitle")?.GetComponent<Text>();
        if (_pageTitle == null) return;
        string title = questionType switch
        {
            QuestionTypeEnum.GREATER => "? > " + question,
            QuestionTypeEnum.SMALLER => " ? < " + question,
            QuestionTypeEnum.ONE_BEFORE => " ?  = 1 - " + question,
            QuestionTypeEnum.ONE_AFTER => " ?  = 1 + " + question,
            QuestionTypeEnum.FORMULA => " ? = " + e1 + " " + operation + " " + e2,
            _ => "? = " + question,
        };
        title = NumsTypeController.ConvertToEasternArabicNumerals(title);
        _pageTitle.text = ArabicShaper.Fix(title, true, false);
    }

    /// <summary>
    /// Speaks the question: a prompt now, the number after 1 s, for one before/after a closing word
    /// after 2.3 s. Anything still playing or pending from an earlier call is cut off first.
    /// </summary>
    public void playQuestionSound()
    {
        SoundsManager.stopSource(_audioSource);
        // The generator's only sequences are these delayed plays.
        StopAllCoroutines();
        switch (questionType)
        {
            case QuestionTypeEnum.FORMULA:
                return;
            case QuestionTypeEnum.GREATER:
                PlayNow("o_greater_than");
                break;
            case QuestionTypeEnum.SMALLER:
                PlayNow("o_less_than");
                break;
            case QuestionTypeEnum.EQUALS_TO:
                PlayNow("o_equals");
                break;
            case QuestionTypeEnum.ONE_BEFORE:
                PlayNow("o_neighbor_n");
                playAfterDelay(NumbersFolder + "o_the_small_n", 2.3f);
                break;
            case QuestionTypeEnum.ONE_AFTER:
                PlayNow("o_neighbor_n");
                playAfterDelay(NumbersFolder + "o_the_big2_n", 2.3f);
                break;
        }
        playAfterDelay(NumbersFolder + question.ToString(CultureInfo.InvariantCulture), 1.0f);
    }

    private void PlayNow(string clipName)
    {
        if (_audioSource == null) return;
        _audioSource.PlayOneShot(Assets.Load<AudioClip>(NumbersFolder + clipName));
    }

    private void playAfterDelay(string path, float delayTime)
    {
        if (_audioSource == null) return;
        StartCoroutine(DelayedPlay(path, delayTime));
    }

    private IEnumerator DelayedPlay(string path, float delayTime)
    {
        yield return new WaitForSeconds(delayTime);
        if (_audioSource == null || _audioSource.isDestroyed) yield break;
        _audioSource.PlayOneShot(Assets.Load<AudioClip>(path));
    }
}
