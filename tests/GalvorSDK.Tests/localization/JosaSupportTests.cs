using GVFramework;

namespace GalvorSDK.Tests.Localization;

public class JosaSupportTests
{
    [Theory]
    [InlineData("책(이)가", "책이")]
    [InlineData("사과(이)가", "사과가")]
    [InlineData("집(으)로", "집으로")]
    [InlineData("물(으)로", "물로")] // final ㄹ counts as a vowel before (으)로 only
    [InlineData("사과(으)로", "사과로")]
    [InlineData("물(을)를", "물을")]
    [InlineData("부산(와)과", "부산과")]
    [InlineData("철수(와)과", "철수와")]
    [InlineData("밥(은)는 맛있다", "밥은 맛있다")]
    [InlineData("영희(아)야", "영희야")]
    [InlineData("길동(아)야", "길동아")]
    [InlineData("친구(이)여", "친구여")]
    [InlineData("그대(이)라", "그대라")]
    [InlineData("학생(이)라", "학생이라")]
    [InlineData("(이)가", "이")] // a pattern at the very start takes the first form
    [InlineData("(으)로 가자", "으로 가자")]
    [InlineData("3(이)가", "3가")] // no Hangul syllable in front: second form
    [InlineData("ABC(을)를", "ABC를")]
    [InlineData("ㄱ(은)는", "ㄱ는")] // a Hangul letter, not a syllable
    [InlineData("집 (으)로", "집 로")]
    [InlineData("책(이)가(을)를", "책이를")] // the second pattern sees the first one's closing bracket
    [InlineData("보석 {0}개(을)를", "보석 {0}개를")]
    [InlineData("패턴 없음", "패턴 없음")]
    [InlineData("", "")]
    public void Particles_follow_the_syllable_in_front(string input, string expected) =>
        Assert.Equal(expected, JosaSupport.ReplaceJosaStr(input));

    [Fact]
    public void Final_consonant_tests()
    {
        Assert.Null(JosaSupport.ReplaceJosaStr(null));
        Assert.Equal((true, true), (JosaSupport.HasJong('책'), JosaSupport.HasJongLieul('책')));
        Assert.Equal((true, false), (JosaSupport.HasJong('물'), JosaSupport.HasJongLieul('물')));
        Assert.Equal((false, false), (JosaSupport.HasJong('가'), JosaSupport.HasJongLieul('가')));
        Assert.Equal((false, false), (JosaSupport.HasJong('A'), JosaSupport.HasJongLieul('A')));
    }
}
