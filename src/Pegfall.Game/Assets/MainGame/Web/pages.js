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
