// The game's script bridge: a message is a navigation to pegfall://name?p=<json>, made by a hidden frame that
// is removed again (a navigation of the page itself would stop its load, and the browser holds back the page's
// input while its own frame waits on a scheme it cannot open); answers come back through JSSDK.receiveMessage.
window.JSSDK = (function () {
  var handlers = {}, queue = [], loaded = document.readyState === 'complete';
  window.addEventListener('load', function () { loaded = true; queue.splice(0).forEach(go); });
  function go(url) {
    var frame = document.createElement('iframe');
    frame.style.display = 'none';
    frame.src = url;
    document.body.appendChild(frame);
    setTimeout(function () { frame.remove(); }, 100);
  }
  return {
    send: function (name, p) {
      var url = 'pegfall://' + name + (p === undefined ? '' : '?p=' + encodeURIComponent(JSON.stringify(p)));
      if (loaded) go(url); else queue.push(url);
    },
    on: function (name, fn) { handlers[name] = fn; },
    receiveMessage: function (name, data) {
      var value = data;
      try { value = JSON.parse(data); } catch (e) { /* a plain text answer */ }
      window.JSSDK.last = { name: name, data: data };
      if (handlers[name]) handlers[name](value, data);
    }
  };
})();
