// Small helpers every page uses: element lookup and making, the toast, and how a reward reads.
function $(id) { return document.getElementById(id); }
function el(tag, cls, text) { var e = document.createElement(tag); if (cls) e.className = cls; if (text !== undefined) e.textContent = text; return e; }
function toast(text) {
  var t = $('toast'); t.textContent = text; t.className = 'toast show';
  clearTimeout(toast.timer); toast.timer = setTimeout(function () { t.className = 'toast'; }, 2200);
}
function rewardText(type, num) {
  if (type === 1) return '$' + (num / 100).toFixed(2);
  if (type === 2) return num + ' coins';
  if (type === 3) return num + (num === 1 ? ' piece' : ' pieces');
  return String(num);
}
// The activity's answers that its pages show alike: the reward records, the big-prize banner, toasts and a won reward
// (confirmed when it came from a bubble); the elements they fill have the same ids on each page.
function showActivityAnswers(refresh) {
  JSSDK.on('getRecordInfo', function (r) {
    var list = $('records'); list.innerHTML = '';
    if (!r.records || !r.records.length) { list.appendChild(el('li', 'muted', 'No rewards yet')); return; }
    r.records.forEach(function (x) { var li = el('li'); li.appendChild(el('span', '', x.name)); li.appendChild(el('span', 'muted', x.time.slice(5, 16))); list.appendChild(li); });
  });
  JSSDK.on('getBigPrize', function (b) { $('bigPrize').style.display = b.show ? 'block' : 'none'; });
  JSSDK.on('showToast', function (v, text) { toast(text); });
  JSSDK.on('onReward', function (r) {
    if (!r.ok) { toast(r.msg || 'Not this time.'); return; }
    toast('+' + rewardText(r.rewardType, r.rewardNum) + '!');
    if (r.source === 'bubble') JSSDK.send('confirmReward', { position: String(r.position) });
    refresh();
  });
}
